using System.Numerics;

using Platform;

namespace PhysicsTests;

public class InterpolationTests
{
    /// <summary>Records the transform's position as game code sees it in Update and in FixedUpdate.</summary>
    sealed class Probe : Component
    {
        public Vector3 InUpdate, InFixed;
        protected override void Update() => InUpdate = Transform.Position;
        protected override void FixedUpdate() => InFixed = Transform.Position;
    }

    /// <summary>A body gliding along +X at 10 m/s (no gravity, no drag): 0.2 m per 0.02-s step.</summary>
    static (Engine e, Rigidbody rb, Probe probe) Glider(RigidbodyInterpolation mode = RigidbodyInterpolation.Interpolate)
    {
        var e = TestWorld.NewEngine();
        var go = new GameObject(e, "glider");
        go.AddComponent<SphereCollider>().Radius = 0.25f;
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false; rb.Drag = 0f; rb.AngularDrag = 0f;
        rb.Interpolation = mode;
        rb.Velocity = new Vector3(10f, 0f, 0f);
        return (e, rb, go.AddComponent<Probe>());
    }

    [Fact]
    public void Halfway_between_steps_the_transform_shows_the_pose_halfway_and_physics_keeps_its_own()
    {
        var (e, rb, probe) = Glider();
        e.Frame(0.01f); // no step yet
        e.Frame(0.01f); // step 1: 0 -> 0.2, alpha 0
        Assert.Equal(0f, e.Time.FixedStepAlpha, 4);
        Assert.Equal(0f, rb.Transform.Position.X, 4);
        Assert.Equal(0.2f, rb.Position.X, 4);
        e.Frame(0.01f); // no step, alpha 0.5
        Assert.Equal(0.5f, e.Time.FixedStepAlpha, 4);
        Assert.Equal(0.1f, rb.Transform.Position.X, 4);
        Assert.Equal(0.1f, probe.InUpdate.X, 4);   // Update sees the drawn pose
        Assert.Equal(0.2f, rb.Position.X, 4);       // the body did not move back
        e.Frame(0.01f); // step 2: 0.2 -> 0.4; FixedUpdate saw the real pose of step 1, not the drawn one
        Assert.Equal(0.2f, probe.InFixed.X, 4);
        Assert.Equal(0.2f, rb.Transform.Position.X, 4);
        Assert.Equal(0.4f, rb.Position.X, 4);
        Assert.Equal(new Vector3(10f, 0f, 0f), rb.Velocity);
    }

    [Fact]
    public void At_60_fps_with_50_Hz_steps_the_drawn_motion_is_even()
    {
        static float[] Steps(RigidbodyInterpolation mode)
        {
            var (e, rb, _) = Glider(mode);
            for (int i = 0; i < 30; i++) e.Frame(1f / 60f);
            var d = new float[60];
            float last = rb.Transform.Position.X;
            for (int i = 0; i < d.Length; i++)
            {
                e.Frame(1f / 60f);
                float x = rb.Transform.Position.X;
                d[i] = x - last; last = x;
            }
            return d;
        }
        var smooth = Steps(RigidbodyInterpolation.Interpolate);
        foreach (var d in smooth) Assert.Equal(10f / 60f, d, 3);
        // without interpolation every sixth frame has no step (0 m) and the others 0.2 m
        var stutter = Steps(RigidbodyInterpolation.None);
        Assert.Contains(stutter, d => MathF.Abs(d) < 1e-4f);
        Assert.Contains(stutter, d => MathF.Abs(d - 0.2f) < 1e-3f);
    }

    [Fact]
    public void Setting_the_transform_between_steps_teleports_the_body_and_restarts_the_interpolation()
    {
        var (e, rb, _) = Glider();
        for (int i = 0; i < 3; i++) e.Frame(0.01f); // drawn halfway (0.1), body at 0.2
        var t = rb.Transform;
        var target = new Vector3(50f, 5f, 0f);
        t.Position = target;                        // game code, between frames
        e.Frame(0.01f);                             // step: starts from the teleport, alpha 0
        Assert.Equal(target.X + 0.2f, rb.Position.X, 3);
        Assert.Equal(5f, rb.Position.Y, 4);
        Assert.Equal(target.X, t.Position.X, 3);    // no blend from the old place
        e.Frame(0.01f);                             // halfway between the teleport and the step after it
        Assert.Equal(target.X + 0.1f, t.Position.X, 3);
        Assert.Equal(new Vector3(10f, 0f, 0f), rb.Velocity);

        // a teleport just before a frame without a step is shown where it was put and taken by the next step
        e.Frame(0.01f);                             // step, alpha 0
        var second = new Vector3(-20f, 1f, 3f);
        t.Position = second;
        e.Frame(0.01f);                             // no step
        Assert.Equal(second, t.Position);
        e.Frame(0.01f);                             // step from the teleport
        Assert.Equal(second.X + 0.2f, rb.Position.X, 3);
        Assert.Equal(second.X, t.Position.X, 3);

        // through the rigid body: at once
        e.Frame(0.01f);
        var third = new Vector3(7f, 2f, 0f);
        rb.Position = third;
        Assert.Equal(third, rb.Position);
        e.Frame(0.01f);                             // step: 7 -> 7.2, drawn at the teleport
        Assert.Equal(third.X, t.Position.X, 3);
        Assert.Equal(third.X + 0.2f, rb.Position.X, 3);
    }

    [Fact]
    public void Paused_physics_keeps_the_fraction_and_the_drawn_pose()
    {
        var (e, rb, _) = Glider();
        for (int i = 0; i < 3; i++) e.Frame(0.01f);
        float x = rb.Transform.Position.X;
        e.Time.TimeScale = 0f;
        for (int i = 0; i < 5; i++) e.Frame(0.01f);
        Assert.Equal(0.5f, e.Time.FixedStepAlpha, 4);
        Assert.Equal(x, rb.Transform.Position.X, 5);
        e.Time.TimeScale = 1f;
        e.Time.FixedDeltaTime = 0f;
        for (int i = 0; i < 5; i++) e.Frame(0.01f);
        Assert.Equal(0.5f, e.Time.FixedStepAlpha, 4);
        Assert.True(float.IsFinite(rb.Transform.Position.X));
        Assert.Equal(x, rb.Transform.Position.X, 5);
        Assert.Equal(0.2f, rb.Position.X, 4);
    }

    [Fact]
    public void Switching_interpolation_off_puts_the_real_pose_back()
    {
        var (e, rb, _) = Glider();
        for (int i = 0; i < 3; i++) e.Frame(0.01f);
        Assert.Equal(0.1f, rb.Transform.Position.X, 4);
        rb.Interpolation = RigidbodyInterpolation.None;
        Assert.Equal(0.2f, rb.Transform.Position.X, 4);
        e.Frame(0.01f);
        Assert.Equal(0.4f, rb.Transform.Position.X, 4);
        Assert.Equal(0.4f, rb.Position.X, 4);
    }

    /// <summary>Spring toward the origin computed from the transform in FixedUpdate: a drawn pose leaking into the step changes the result.</summary>
    sealed class Spring : Component
    {
        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            rb.AddForce(-Transform.Position * 40f);
            var f = Transform.Forward;
            rb.AddTorque(new Vector3(0f, f.X * 5f, 0f));
        }
    }

    /// <summary>Crates falling onto a floor, a sprung ball, a teleport from Update-time code: every body pose per frame.</summary>
    static List<(Vector3, Quaternion)> Simulate(RigidbodyInterpolation mode, float nudge = 0f)
    {
        var e = new Engine(5);
        PhysicsModule.Install(e);
        TestWorld.Ground(e);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((float)e.Random.NextDouble() * 1.5f + nudge, 1f + i * 1.1f, (float)e.Random.NextDouble() * 1.5f);
            var crate = TestWorld.Box(e, p, Vector3.One, name: "crate" + i, rotation: Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.2f, 0f));
            var rb = crate.AddComponent<Rigidbody>();
            rb.Interpolation = mode;
            bodies.Add(rb);
        }
        var ball = new GameObject(e, "ball");
        ball.Transform.Position = new Vector3(6f, 3f, 0f);
        ball.AddComponent<SphereCollider>();
        var brb = ball.AddComponent<Rigidbody>();
        brb.Interpolation = mode;
        ball.AddComponent<Spring>();
        bodies.Add(brb);

        var poses = new List<(Vector3, Quaternion)>();
        for (int f = 0; f < 240; f++)
        {
            e.Frame(1f / 60f);
            if (f == 100) bodies[3].Transform.Position = new Vector3(-4f, 6f, -2f);  // game code moves a crate
            if (f == 150) ball.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
            foreach (var rb in bodies) poses.Add((rb.Position, rb.Rotation));
        }
        return poses;
    }

    [Fact]
    public void The_simulation_is_identical_with_and_without_interpolation()
    {
        var off = Simulate(RigidbodyInterpolation.None);
        var on = Simulate(RigidbodyInterpolation.Interpolate);
        Assert.Equal(off, on); // exact: bitwise equal floats, every frame
        // the comparison can fail: a 1-mm change of the start shows up
        Assert.NotEqual(off, Simulate(RigidbodyInterpolation.None, nudge: 0.001f));
    }

    [Fact]
    public void Interpolated_frames_allocate_nothing()
    {
        var e = TestWorld.NewEngine();
        TestWorld.Ground(e);
        var list = new List<Rigidbody>();
        for (int i = 0; i < 6; i++)
        {
            var go = new GameObject(e, "b" + i);
            go.Transform.Position = new Vector3(i * 3f, 4f, 0f);
            go.AddComponent<SphereCollider>();
            var rb = go.AddComponent<Rigidbody>();
            rb.Interpolation = RigidbodyInterpolation.Interpolate;
            rb.Velocity = new Vector3(0f, 0f, 3f);
            list.Add(rb);
        }
        for (int i = 0; i < 300; i++) e.Frame(1f / 60f);
        long bytes = Allocations.SteadyBytes(() =>
        {
            for (int i = 0; i < 120; i++)
            {
                e.Frame(1f / 60f);
                list[i % list.Count].Velocity = new Vector3(0f, 0f, 3f); // keep them moving (and awake)
            }
        });
        Assert.Equal(0L, bytes);
        Assert.Contains(list, rb => rb.Transform.Position != rb.Position); // the frames did interpolate
    }
}
