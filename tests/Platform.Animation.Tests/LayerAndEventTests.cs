/*
 * Tests clip events, layer blending, root motion and the hooks around animation on a small
 * humanoid whose clips are made in code. A test first adds poses to a Rig, then describes states
 * in a ControllerDefinition and calls Build; only after that do the animator and skeleton exist.
 * Step advances the animator by chosen time slices, which makes expected angles and event counts
 * simple arithmetic. Constant-angle clips keep the pose independent of the clip time, so a changed
 * angle points to weights or masks.
 */
using System.Numerics;
using Platform;

namespace Platform.Animation.Tests;

public class LayerAndEventTests
{
    /// <summary>
    /// The clip lasts 1 s, so an event's time is also its offset within each second. Root exists
    /// once this returns, and a recorder can be added then.
    /// </summary>
    static Rig LoopWithEvents(params ClipEvent[] events)
    {
        var rig = new Rig();
        rig.Pose("Loop", HumanoidBone.Spine, 10, 1f, true, events);
        var def = new ControllerDefinition("Test");
        def.Layer("Base").State("Loop", "Loop");
        rig.Build(def);
        return rig;
    }

    /// <summary>
    /// Each row covers about 10 s: 625 * 0.016, 25 * 0.4, 10 * 0.999 and 4 * 2.5. The last one
    /// jumps over more than two loops in a single frame.
    /// </summary>
    [Theory]
    [InlineData(0.016f, 625)]
    [InlineData(0.4f, 25)]
    [InlineData(0.999f, 10)]
    [InlineData(2.5f, 4)]
    public void Events_fire_once_per_loop_at_their_time_whatever_the_frame_length(float frame, int frames)
    {
        var rig = LoopWithEvents(new ClipEvent(0.25f, "Ping", null), new ClipEvent(0.75f, "Pong", 3));
        var rec = rig.Root.AddComponent<EventRecorder>();
        double time = 0;
        var expectedFrames = new List<int>();
        for (int f = 0; f < frames; f++)
        {
            // Set before the step because the recorder stamps this number on events while they
            // arrive.
            rec.Frame = f;
            rig.Step(frame);
            double from = time; time += frame;
            // An event belongs to the frame whose span holds its time, with the start excluded and
            // the end included, so none is counted twice. With 2.5 s frames the first one spans 0
            // to 2.5 and must deliver 0.25, 1.25 and 2.25: three entries for frame 0. Twelve loops
            // are more than the 10 s need.
            for (int k = 0; k < 12; k++) if (k + 0.25 > from && k + 0.25 <= time) expectedFrames.Add(f);
        }
        // Number of loops whose 0.25 mark has been passed: at 9.99 s, floor(9.74) + 1 = 10.
        int loops = (int)Math.Floor(time - 0.25) + 1;
        Assert.Equal(loops, rec.Count("Ping"));
        Assert.Equal((int)Math.Floor(time - 0.75) + 1, rec.Count("Pong"));
        Assert.Equal(expectedFrames, rec.Got.Where(g => g.Name == "Ping").Select(g => g.Frame).ToList());
        Assert.All(rec.Got.Where(g => g.Name == "Pong"), g => Assert.Equal(3, g.Arg));
    }

    [Fact]
    public void Events_of_a_one_shot_clip_fire_once_including_one_at_its_end()
    {
        var rig = new Rig();
        // The events sit on both edges of the clip, at its first moment and at its very end, where
        // an off-by-one in the time span would lose or repeat them.
        rig.Pose("Once", HumanoidBone.Spine, 10, 0.5f, false, new ClipEvent(0f, "Ping", null), new ClipEvent(0.5f, "Pong", null));
        var def = new ControllerDefinition("Test");
        def.Layer("Base").State("Once", "Once");
        rig.Build(def);
        var rec = rig.Root.AddComponent<EventRecorder>();
        // Six seconds in total, twelve times the clip's length, so a clip that wrongly restarted
        // would fire again.
        rig.Step(0.3f, 20);
        Assert.Equal(1, rec.Count("Ping"));
        Assert.Equal(1, rec.Count("Pong"));
    }

    [Fact]
    public void Events_carry_the_weight_of_their_clip_and_are_filtered_by_the_minimum_weight()
    {
        var rig = new Rig();
        rig.Pose("A", HumanoidBone.Spine, 0, 0.2f, true, new ClipEvent(0.1f, "Ping", null));
        rig.Pose("B", HumanoidBone.Spine, 40, 0.2f, true, new ClipEvent(0.1f, "Pong", null));
        var def = new ControllerDefinition("Test").Trigger("Go");
        var layer = def.Layer("Base");
        // The fade lasts 1 s while both clips loop every 0.2 s, so each event fires several times
        // at different weights during it.
        layer.State("A", "A").To("B", 1f, "Go");
        layer.State("B", "B");
        rig.Build(def);
        var rec = rig.Root.AddComponent<EventRecorder>();
        rig.Animator.SetTrigger("Go");
        rig.Step(0.05f);
        rig.Step(0.05f, 19); // 0.95 s into a 1 s fade
        var pings = rec.Got.Where(g => g.Name == "Ping").Select(g => g.Weight).ToList();
        var pongs = rec.Got.Where(g => g.Name == "Pong").Select(g => g.Weight).ToList();
        Assert.True(pings.Count >= 4 && pongs.Count >= 4);
        // Pairing the list with itself shifted by one compares each weight with the next; equal
        // neighbours fail too.
        Assert.True(pings.Zip(pings.Skip(1)).All(p => p.Second < p.First), "fading clip: weights fall");
        Assert.True(pongs.Zip(pongs.Skip(1)).All(p => p.Second > p.First), "incoming clip: weights rise");
        // The two clips share the layer during the fade, so a weight of 0.3 on one goes with about
        // 0.7 on the other. Rounding to one decimal absorbs small differences.
        Assert.All(pings.Zip(pongs), p => Assert.Equal(1f, p.First + p.Second, 1));

        rec.Got.Clear();
        rig.Animator.MinimumEventWeight = 0.5f;
        // Goes back to A so that the same fade can run again, now with the weight limit in force.
        rig.Animator.Play("A");
        rig.Animator.SetTrigger("Go");
        rig.Step(0.05f, 20);
        Assert.All(rec.Got, g => Assert.True(g.Weight > 0.5f));
    }

    [Fact]
    public void Event_arguments_reach_typed_receivers_through_send_message()
    {
        var rig = LoopWithEvents(new ClipEvent(0.2f, "FncAttack", true), new ClipEvent(0.6f, "FncAttack", false));
        var rec = rig.Root.AddComponent<EventRecorder>();
        rig.Step(0.1f, 10);
        // FncAttack takes a bool, so the value itself arrives instead of an event object. Ten
        // steps of 0.1 s are one loop, giving exactly one on and one off.
        Assert.Equal(new object?[] { true, false }, rec.Got.Select(g => g.Arg).ToArray());
    }

    [Fact]
    public void An_upper_layer_overrides_only_its_masked_bones_by_its_weight()
    {
        var rig = new Rig();
        var both = new Dictionary<HumanoidBone, RotationKey[]>
        {
            [HumanoidBone.LeftUpperArm] = new[] { new RotationKey(0, new Vector3(80, 0, 0)) },
            [HumanoidBone.RightUpperArm] = new[] { new RotationKey(0, new Vector3(80, 0, 0)) },
        };
        rig.Clips["Wave"] = AnimationClip.Create("Wave", 1f, true, both);
        rig.Pose("Base", HumanoidBone.LeftUpperArm, 0);
        var def = new ControllerDefinition("Test");
        def.Layer("Base").State("Base", "Base");
        var upper = def.Layer("Arm", 1f);
        upper.Mask.Add(HumanoidBone.LeftUpperArm);
        upper.State("Wave", "Wave");
        rig.Build(def);

        rig.Step(0.1f);
        Assert.Equal(80f, rig.AngleX(HumanoidBone.LeftUpperArm), 1);
        Assert.Equal(0f, rig.AngleX(HumanoidBone.RightUpperArm), 1);

        rig.Animator.SetLayerWeight(1, 0.5f);
        rig.Step(0.1f);
        // Halfway between the base layer's 0 and the upper layer's 80 degrees.
        Assert.Equal(40f, rig.AngleX(HumanoidBone.LeftUpperArm), 2);

        rig.Animator.SetLayerWeight(1, 0f);
        rig.Step(0.1f);
        Assert.Equal(0f, rig.AngleX(HumanoidBone.LeftUpperArm), 1);
        Assert.Equal(1f, rig.Animator.GetLayerWeight(0));
    }

    [Fact]
    public void An_empty_upper_state_leaves_the_base_pose_and_fading_into_a_clip_raises_its_influence()
    {
        var rig = new Rig();
        rig.Pose("Base", HumanoidBone.LeftUpperArm, 0);
        rig.Pose("Punch", HumanoidBone.LeftUpperArm, 90);
        var def = new ControllerDefinition("Test").Trigger("Punch");
        def.Layer("Base").State("Base", "Base");
        var upper = def.Layer("Upper");
        upper.Mask.AddRange(HumanoidBones.UpperBody);
        // This state has no clip, so the layer adds nothing and the base pose shows through until
        // the trigger fires.
        upper.State("Empty").To("Punch", 0.2f, "Punch");
        upper.State("Punch", "Punch");
        rig.Build(def);
        rig.Step(0.05f, 3);
        Assert.Equal(0f, rig.AngleX(HumanoidBone.LeftUpperArm), 1);
        rig.Animator.SetTrigger("Punch");
        rig.Step(0.05f);
        rig.Step(0.05f, 2);
        float mid = rig.AngleX(HumanoidBone.LeftUpperArm);
        // Two steps of 0.05 s after the one that takes the trigger are half of the 0.2 s fade, so
        // about 45 of 90 degrees. The wide band leaves room for the exact start and shape of the
        // fade.
        Assert.InRange(mid, 20, 70);
        rig.Step(0.05f, 3);
        Assert.Equal(90f, rig.AngleX(HumanoidBone.LeftUpperArm), 1);
    }

    [Fact]
    public void Root_motion_is_measured_always_and_applied_only_when_asked()
    {
        var rig = new Rig();
        rig.Clips["Walk"] = AnimationClip.Create("Walk", 1f, true, new Dictionary<HumanoidBone, RotationKey[]>(),
            rootMotion: new[] { new PositionKey(0, Vector3.Zero), new PositionKey(1, new Vector3(0, 0, 1.5f)) });
        // The position stays at zero and the last key turns by 90 degrees per loop.
        rig.Clips["Turn"] = AnimationClip.Create("Turn", 1f, true, new Dictionary<HumanoidBone, RotationKey[]>(),
            rootMotion: new[] { new PositionKey(0, Vector3.Zero), new PositionKey(1, Vector3.Zero, 90) });
        var def = new ControllerDefinition("Test");
        def.Layer("Base").State("Walk", "Walk");
        // No transition leads here, so the state is entered through Play.
        def.Layers[0].State("Turn", "Turn");
        rig.Build(def);

        rig.Step(0.1f, 10);
        Assert.Equal(Vector3.Zero, rig.Root.Transform.Position);
        // The clip moves 1.5 m in 1 s, so one step of 0.1 s measures 0.15 m, although the root has
        // not moved.
        Assert.Equal(0.15f, rig.Animator.DeltaPosition.Z, 3);

        rig.Animator.ApplyRootMotion = true;
        rig.Step(0.25f, 8); // two loops
        Assert.Equal(3f, rig.Root.Transform.Position.Z, 2);
        rig.Animator.Play("Turn");
        rig.Step(0.25f, 8);
        // Two loops of 90 degrees. The turn clip has no travel, so Z must still be the 3 m from
        // the walk.
        Assert.Equal(180f, MathUtil.Angle(Quaternion.Identity, rig.Root.Transform.Rotation), 1);
        Assert.Equal(3f, rig.Root.Transform.Position.Z, 2);
    }

    [Fact]
    public void The_after_animation_pass_sees_the_written_pose_and_may_change_it()
    {
        var rig = new Rig();
        rig.Pose("Base", HumanoidBone.Head, 30);
        var def = new ControllerDefinition("Test");
        def.Layer("Base").State("Base", "Base");
        rig.Build(def);
        // NaN fails the comparison below if the pass never runs, where a start value of 0 would
        // look like a real angle.
        float seen = float.NaN;
        rig.Animator.AddAfterAnimationPass((a, layer) =>
        {
            seen = rig.AngleX(HumanoidBone.Head);
            // Replaces the clip's 30 degrees after they were written; the final check shows that
            // nothing writes them again in the same step.
            a.Skeleton!.GetBone(HumanoidBone.Head)!.LocalRotation = Quaternion.Identity;
        });
        rig.Step(0.1f);
        Assert.Equal(30f, seen, 1);
        Assert.Equal(0f, rig.AngleX(HumanoidBone.Head), 1);
    }

    [Fact]
    public void The_animation_system_evaluates_animators_during_the_engine_frame()
    {
        var rig = new Rig();
        rig.Pose("Base", HumanoidBone.Head, 30);
        var def = new ControllerDefinition("Test");
        def.Layer("Base").State("Base", "Base");
        rig.Build(def);
        // Uses the engine's own frame instead of Step, so the pose changes only if the animation
        // system calls the animator.
        rig.Engine.Frame(0.016f);
        Assert.Equal(30f, rig.AngleX(HumanoidBone.Head), 1);
        Assert.NotNull(rig.Engine.GetSystem<AnimationSystem>());
        rig.Animator.Enabled = false;
        // The bind pose has the head at 0; a disabled animator that still ran would bring back 30.
        rig.Skeleton.ResetToBindPose();
        rig.Engine.Frame(0.016f);
        Assert.Equal(0f, rig.AngleX(HumanoidBone.Head), 1);
    }

    [Fact]
    public void Sampling_and_blending_poses_are_available_as_building_blocks()
    {
        var rig = new Rig();
        var a = rig.Pose("A", HumanoidBone.LeftLowerLeg, 0);
        var b = rig.Pose("B", HumanoidBone.LeftLowerLeg, 60);
        var pa = new Pose(); var pb = new Pose(); var mix = new Pose();
        // Both clips hold one angle throughout, so the sample time of 0.3 has no effect on the
        // result.
        a.Sample(0.3, pa); b.Sample(0.3, pb);
        Pose.Blend(pa, pb, 1f, mix);
        Assert.Equal(60f, MathUtil.Angle(Quaternion.Identity, mix[HumanoidBone.LeftLowerLeg]), 1);
        var mask = new AvatarMask(new[] { HumanoidBone.Head });
        // The leg is outside the mask, so it must come from pa (0 degrees) even at full weight.
        // mix still holds 60 from the blend before, so this also shows that unmasked bones are
        // written and not left over.
        Pose.Blend(pa, pb, 1f, mask.Bones, mix);
        Assert.Equal(0f, MathUtil.Angle(Quaternion.Identity, mix[HumanoidBone.LeftLowerLeg]), 1);
    }
}
