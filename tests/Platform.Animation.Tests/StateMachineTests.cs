/*
 * Drives an Animator with controllers built in code and checks which state is current and how far
 * one bone is turned. The tests register single-bone poses on a Rig, describe states and
 * transitions in a ControllerDefinition, pass it to Build, then alternate parameter writes with
 * Step. A write has no effect on the state until a later Step evaluates the transitions, so the
 * order of writes and steps is part of what is tested. Poses within a test use different angles,
 * so AngleX shows which state, or which blend of two, produced the pose.
 */
using Platform;

namespace Platform.Animation.Tests;

public class StateMachineTests
{
    /// <summary>
    /// Builds a two-state rig that starts in A. The callback must declare the parameter that the
    /// condition names, and it runs before the layer is described. B has no way out, so once the
    /// transition is taken the state stays put and can be checked after further steps.
    /// </summary>
    static Rig TwoStates(string condition, Action<ControllerDefinition> parameters)
    {
        var rig = new Rig();
        rig.Pose("A", HumanoidBone.LeftUpperArm, 0);
        rig.Pose("B", HumanoidBone.LeftUpperArm, 90);
        var def = new ControllerDefinition("Test");
        parameters(def);
        var layer = def.Layer("Base");
        // Duration 0 makes the switch complete within one step, so tests can expect B and its 90
        // degrees straight after it.
        layer.State("A", "A").To("B", 0f, condition);
        layer.State("B", "B");
        rig.Build(def);
        return rig;
    }

    /// <summary>
    /// Rows hold the condition text, the declaration and the write that makes the condition true.
    /// The starting value must leave the condition false, or the test's first check for A fails:
    /// that is why Grounded starts true and Speed starts at 1 in the "less than" row. Some rows
    /// write by name and others by hash, which covers both kinds of setter.
    /// </summary>
    public static IEnumerable<object[]> ParameterKinds() => new[]
    {
        new object[] { "Run", (Action<ControllerDefinition>)(d => d.Bool("Run")), (Action<Animator>)(a => a.SetBool("Run", true)) },
        new object[] { "!Grounded", (Action<ControllerDefinition>)(d => d.Bool("Grounded", true)), (Action<Animator>)(a => a.SetBool(Animator.StringToHash("Grounded"), false)) },
        new object[] { "Mode == 2", (Action<ControllerDefinition>)(d => d.Int("Mode")), (Action<Animator>)(a => a.SetInteger("Mode", 2)) },
        new object[] { "Mode != 0", (Action<ControllerDefinition>)(d => d.Int("Mode")), (Action<Animator>)(a => a.SetInteger(Animator.StringToHash("Mode"), 5)) },
        new object[] { "Speed > 0.5", (Action<ControllerDefinition>)(d => d.Float("Speed")), (Action<Animator>)(a => a.SetFloat("Speed", 0.6f)) },
        new object[] { "Speed < 0.5", (Action<ControllerDefinition>)(d => d.Float("Speed", 1f)), (Action<Animator>)(a => a.SetFloat(Animator.StringToHash("Speed"), 0.2f)) },
        new object[] { "Hit", (Action<ControllerDefinition>)(d => d.Trigger("Hit")), (Action<Animator>)(a => a.SetTrigger("Hit")) },
    };

    [Theory]
    [MemberData(nameof(ParameterKinds))]
    public void Each_parameter_kind_drives_a_transition_only_once_its_condition_holds(string condition, Action<ControllerDefinition> parameters, Action<Animator> set)
    {
        var rig = TwoStates(condition, parameters);
        // Five steps at the starting value show that the transition does not fire by itself; the
        // write below is then the sole change before B is expected.
        rig.Step(0.1f, 5);
        Assert.Equal("A", rig.State());
        Assert.Equal(0f, rig.AngleX(HumanoidBone.LeftUpperArm), 1);
        set(rig.Animator);
        rig.Step(0.1f);
        Assert.Equal("B", rig.State());
        Assert.Equal(90f, rig.AngleX(HumanoidBone.LeftUpperArm), 1);
    }

    /// <summary>
    /// Both directions listen to the same trigger, so a trigger that outlived its transition would
    /// send the state straight back to A.
    /// </summary>
    [Fact]
    public void A_trigger_is_consumed_by_the_transition_that_takes_it()
    {
        var rig = new Rig();
        rig.Pose("A", HumanoidBone.LeftUpperArm, 0);
        rig.Pose("B", HumanoidBone.LeftUpperArm, 90);
        var def = new ControllerDefinition("Test").Trigger("Go");
        var layer = def.Layer("Base");
        layer.State("A", "A").To("B", 0f, "Go");
        layer.State("B", "B").To("A", 0f, "Go");
        rig.Build(def);

        rig.Animator.SetTrigger("Go");
        // GetBool also reads a trigger, and shows it as true while it is waiting to be consumed.
        Assert.True(rig.Animator.GetBool("Go"));
        rig.Step(0.1f);
        Assert.Equal("B", rig.State());
        Assert.False(rig.Animator.GetBool("Go"));
        // The odd count matters. A trigger left set would flip the state on each step, and five
        // flips from B end in A, while an even count would end in B and hide the failure.
        rig.Step(0.1f, 5); // not set again: B stays
        Assert.Equal("B", rig.State());

        // Setting and resetting between two steps leaves nothing for the next step to see, so B is
        // kept.
        rig.Animator.SetTrigger("Go");
        rig.Animator.ResetTrigger("Go");
        rig.Step(0.1f);
        Assert.Equal("B", rig.State());
    }

    /// <summary>
    /// Go is set while the machine is in A, whose transition reads just Ready. The trigger has to
    /// stay pending until B, the state that uses it, is reached.
    /// </summary>
    [Fact]
    public void A_trigger_set_while_no_transition_uses_it_waits_until_one_does()
    {
        var rig = new Rig();
        rig.Pose("A", HumanoidBone.LeftUpperArm, 0);
        rig.Pose("B", HumanoidBone.LeftUpperArm, 45);
        rig.Pose("C", HumanoidBone.LeftUpperArm, 90);
        var def = new ControllerDefinition("Test").Bool("Ready").Trigger("Go");
        var layer = def.Layer("Base");
        layer.State("A", "A").To("B", 0f, "Ready");
        layer.State("B", "B").To("C", 0f, "Go");
        layer.State("C", "C");
        rig.Build(def);
        rig.Animator.SetTrigger("Go");
        rig.Step(0.1f, 3);
        Assert.Equal("A", rig.State());
        rig.Animator.SetBool("Ready", true);
        // One step takes one transition here: A to B on Ready, although Go is already pending. The
        // step after it takes B to C.
        rig.Step(0.1f);
        Assert.Equal("B", rig.State());
        rig.Step(0.1f);
        Assert.Equal("C", rig.State());
    }

    [Fact]
    public void A_cross_fade_blends_linearly_over_its_duration()
    {
        // Used for its rig and clips; the zero-length controller it builds is replaced below by
        // one with a 0.5 s fade.
        var rig = TwoStates("Go", d => d.Trigger("Go"));
        var def = new ControllerDefinition("Fade").Trigger("Go");
        var layer = def.Layer("Base");
        layer.State("A", "A").To("B", 0.5f, "Go");
        layer.State("B", "B");
        // Compile looks clips up by name through the callback, so the new controller plays the
        // same A and B poses that the rig already registered.
        rig.Animator.Controller = AnimatorController.Compile(def, n => rig.Clips[n]);

        rig.Animator.SetTrigger("Go");
        rig.Step(0.05f); // the fade starts this frame at weight 0
        Assert.True(rig.Animator.IsInTransition(0));
        Assert.Equal("B", rig.Animator.GetNextStateInfo(0).Name);
        var seen = new List<(float w, float angle)>();
        // Ten steps of 0.05 s cover the 0.5 s fade. The first nine show weights 0.1 to 0.9, and
        // the tenth ends the transition and so is not recorded, which gives nine samples.
        for (int i = 0; i < 10; i++)
        {
            rig.Step(0.05f);
            if (rig.Animator.IsInTransition(0)) seen.Add((rig.Animator.GetAnimatorTransitionInfo(0).NormalizedTime, rig.AngleX(HumanoidBone.LeftUpperArm)));
        }
        Assert.Equal(9, seen.Count);
        for (int i = 0; i < seen.Count; i++)
        {
            // The weight grows by 0.05 / 0.5 = 0.1 a step.
            Assert.Equal((i + 1) * 0.1f, seen[i].w, 3);
            // nlerp of 0° → 90° about one axis: the angle of the blend of the two quaternions
            float expected = 2f * MathF.Atan2(seen[i].w * MathF.Sin(MathF.PI / 4), (1 - seen[i].w) + seen[i].w * MathF.Cos(MathF.PI / 4)) * MathUtil.Rad2Deg;
            // The angle is not linear in the weight, although the weight is linear in time. PI / 4
            // is half of 90 degrees, as quaternions store half angles. Weight 0.5 gives 45 degrees
            // by symmetry, but weight 0.1 gives about 8.3 rather than 9.
            Assert.Equal(expected, seen[i].angle, 1);
        }
        Assert.False(rig.Animator.IsInTransition(0));
        Assert.Equal("B", rig.State());
        Assert.Equal(90f, rig.AngleX(HumanoidBone.LeftUpperArm), 1);
    }

    [Fact]
    public void An_any_state_transition_interrupts_a_fade_without_a_jump_in_the_pose()
    {
        var rig = new Rig();
        rig.Pose("A", HumanoidBone.LeftUpperArm, 0);
        rig.Pose("B", HumanoidBone.LeftUpperArm, 90);
        rig.Pose("Hit", HumanoidBone.LeftUpperArm, -60);
        var def = new ControllerDefinition("Test").Trigger("Go").Trigger("Hit");
        var layer = def.Layer("Base");
        layer.State("A", "A").To("B", 0.4f, "Go");
        layer.State("B", "B");
        layer.State("Hit", "Hit");
        // The first argument is the target state and the last is the trigger; they merely share a
        // name here.
        layer.FromAny("Hit", 0.4f, "Hit");
        rig.Build(def);
        rig.Animator.SetTrigger("Go");
        // The first step starts the fade at weight 0 and the other ten add 0.2 s of 0.4 s, so the
        // arm is caught halfway, near 45 degrees.
        rig.Step(0.02f, 11);
        float before = rig.AngleX(HumanoidBone.LeftUpperArm);
        Assert.InRange(before, 30, 60);
        rig.Animator.SetTrigger("Hit");
        rig.Step(0.02f);
        Assert.Equal("Hit", rig.Animator.GetNextStateInfo(0).Name);
        // The new fade is at weight 0 on this step, so the pose must still be the interrupted
        // blend. Starting from pure A or pure B would jump by about 45 degrees.
        Assert.Equal(before, rig.AngleX(HumanoidBone.LeftUpperArm), 1);
        // 25 steps are 0.5 s, longer than the 0.4 s fade, so Hit is the current state by the end.
        rig.Step(0.02f, 25);
        Assert.Equal("Hit", rig.State());
        Assert.Equal(-60f, rig.AngleX(HumanoidBone.LeftUpperArm), 1);
    }

    [Fact]
    public void Exit_time_transitions_wait_for_the_normalised_time()
    {
        var rig = new Rig();
        rig.Pose("Once", HumanoidBone.LeftUpperArm, 30, length: 1f, loop: false);
        rig.Pose("Idle", HumanoidBone.LeftUpperArm, 0);
        var def = new ControllerDefinition("Test");
        var layer = def.Layer("Base");
        // Arguments are target, exit time as a fraction of the clip, and fade duration. The clip
        // lasts 1 s, so 0.8 is reached at 0.8 s: seven steps of 0.1 s stay in Once and the eighth
        // leaves it.
        layer.State("Once", "Once").ToAfter("Idle", 0.8f, 0f);
        layer.State("Idle", "Idle");
        rig.Build(def);
        rig.Step(0.1f, 7);
        Assert.Equal("Once", rig.State());
        rig.Step(0.1f);
        Assert.Equal("Idle", rig.State());
    }

    [Fact]
    public void Final_states_are_not_left_through_any_state_transitions()
    {
        var rig = new Rig();
        rig.Pose("Idle", HumanoidBone.Spine, 0);
        rig.Pose("Dead", HumanoidBone.Spine, 80, loop: false);
        rig.Pose("Hit", HumanoidBone.Spine, 20, loop: false);
        var def = new ControllerDefinition("Test").Trigger("Death").Trigger("Hit");
        var layer = def.Layer("Base");
        layer.State("Idle", "Idle");
        // Final shields Dead from the FromAny transitions below. Without it the Hit trigger would
        // move the state from Dead to Hit.
        layer.State("Dead", "Dead").Final = true;
        layer.State("Hit", "Hit");
        layer.FromAny("Dead", 0f, "Death").FromAny("Hit", 0f, "Hit");
        rig.Build(def);
        rig.Animator.SetTrigger("Death");
        rig.Step(0.1f);
        rig.Animator.SetTrigger("Hit");
        // Several steps are run so that a transition which fires late would also be caught.
        rig.Step(0.1f, 3);
        Assert.Equal("Dead", rig.State());
    }

    [Fact]
    public void Play_and_CrossFade_switch_by_state_name_and_unknown_names_warn_once()
    {
        var rig = TwoStates("Go", d => d.Trigger("Go"));
        rig.Animator.Play("B");
        rig.Step(0.01f);
        Assert.Equal("B", rig.State());
        rig.Animator.CrossFade("A", 0.2f);
        // Half of the 0.2 s fade has run, so the unknown Play calls below arrive in the middle of
        // a transition.
        rig.Step(0.1f);
        Assert.True(rig.Animator.IsInTransition(0));
        rig.Animator.Play("Nowhere");
        rig.Animator.Play("Nowhere");
        Assert.Single(rig.Log.Lines, l => l.Message.Contains("Nowhere"));
        // An unknown name must leave the running fade alone. A may count as the current or the
        // next state, so both are accepted.
        Assert.True(rig.Animator.GetCurrentStateInfo(0).IsName("A") || rig.Animator.GetNextStateInfo(0).IsName("A"));
    }

    [Fact]
    public void Unknown_parameters_are_ignored_with_one_warning_per_name()
    {
        var rig = TwoStates("Go", d => d.Trigger("Go"));
        for (int i = 0; i < 50; i++)
        {
            rig.Animator.SetFloat("Missing", i);
            rig.Animator.SetBool("AlsoMissing", true);
            // Reaches the same missing name by hash and as another kind of parameter. It must
            // share the warning already given for SetFloat, so 150 calls over the loop leave two
            // warnings.
            rig.Animator.SetTrigger(Animator.StringToHash("Missing"));
            rig.Step(0.02f);
        }
        Assert.Equal(2, rig.Log.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.Contains(rig.Log.Lines, l => l.Message.Contains("'Missing'"));
        Assert.Contains(rig.Log.Lines, l => l.Message.Contains("'AlsoMissing'"));
        // Reading an unknown parameter gives 0, even after the ignored writes of up to 49.
        Assert.Equal(0f, rig.Animator.GetFloat("Missing"));
        Assert.Equal("A", rig.State());
    }

    /// <summary>
    /// The damped SetFloat takes a target, a damp time and a time step, and has to carry its
    /// velocity from one call to the next. The test keeps its own value and velocity through
    /// SmoothDamp and compares them after each call. No Step is needed, since the time step is
    /// passed in.
    /// </summary>
    [Fact]
    public void Damped_floats_follow_the_critically_damped_curve_and_never_overshoot()
    {
        var rig = TwoStates("Speed > 0.5", d => d.Float("Speed"));
        float v = 0, vel = 0;
        for (int i = 0; i < 30; i++)
        {
            rig.Animator.SetFloat("Speed", 1f, 0.1f, 0.016f);
            v = MathUtil.SmoothDamp(v, 1f, ref vel, 0.1f, 0.016f);
            Assert.Equal(v, rig.Animator.GetFloat("Speed"), 5);
            Assert.True(rig.Animator.GetFloat("Speed") <= 1f);
        }
        // 30 calls of 16 ms make 0.48 s, nearly five damp times, so the value must be close to 1.
        Assert.InRange(rig.Animator.GetFloat("Speed"), 0.9f, 1f);
        // after 3 frames of 16 ms with a 0.1 s damp the value is still well below the target
        var rig2 = TwoStates("Speed > 0.5", d => d.Float("Speed"));
        for (int i = 0; i < 3; i++) rig2.Animator.SetFloat("Speed", 1f, 0.1f, 0.016f);
        Assert.InRange(rig2.Animator.GetFloat("Speed"), 0.05f, 0.4f);
        // A damp time of 0 assigns the target at once, hence the exact comparison.
        rig2.Animator.SetFloat("Speed", 0.25f, 0f, 0.016f);
        Assert.Equal(0.25f, rig2.Animator.GetFloat("Speed"));
    }

    [Fact]
    public void A_one_dimensional_blend_tree_mixes_the_two_neighbouring_clips()
    {
        var rig = new Rig();
        rig.Pose("Idle", HumanoidBone.LeftUpperLeg, 0);
        rig.Pose("Walk", HumanoidBone.LeftUpperLeg, 20);
        rig.Pose("Run", HumanoidBone.LeftUpperLeg, 60);
        var def = new ControllerDefinition("Test").Float("Speed");
        def.Layer("Base").BlendState("Move", "Speed", ("Idle", 0f), ("Walk", 0.15f), ("Run", 1f));
        rig.Build(def);
        rig.Step(0.1f);
        Assert.Equal(0f, rig.AngleX(HumanoidBone.LeftUpperLeg), 1);
        rig.Animator.SetFloat("Speed", 1f);
        rig.Step(0.1f);
        Assert.Equal(60f, rig.AngleX(HumanoidBone.LeftUpperLeg), 1);
        rig.Animator.SetFloat("Speed", 5f); // clamps at the last child
        rig.Step(0.1f);
        Assert.Equal(60f, rig.AngleX(HumanoidBone.LeftUpperLeg), 1);
        // (0.575 - 0.15) / (1 - 0.15) = 0.5, so the result lies midway between 20 and 60 degrees.
        rig.Animator.SetFloat("Speed", 0.575f); // halfway between walk and run
        rig.Step(0.1f);
        // 1.5 is a double and so a tolerance in degrees; the integer 1 in the checks above is a
        // number of decimal places.
        Assert.Equal(40f, rig.AngleX(HumanoidBone.LeftUpperLeg), 1.5);
    }
}
