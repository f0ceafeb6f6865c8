/*
 * Drives the hero through one scripted timeline in the mission scene and checks each move as it
 * happens. Preferences are written first, then the scene is loaded and started, and only then is
 * the input script attached, with its frame numbers counted from that moment. The calls that
 * advance frames are spaced to stop between scripted events, so each assertion sees the state it
 * names. Changing a frame number in the script or a frame count in the test therefore means
 * rechecking the other.
 */
using System.Numerics;
using Platform;

// One window per process: window tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace VantorHero.Tests;

/// <summary>
/// The mission scene in a real window with the game's modules, the hero driven through a scripted input file:
/// walk, run, jump, punch, kick, take off and boost, each checked on the rig's position, flags and animator.
/// </summary>
[Collection(SharedWindowCollection.Name)]
public class PlayerWindowTests
{
    [WindowFact]
    public void Scripted_input_walks_runs_jumps_punches_kicks_and_flies_the_hero_in_the_mission_scene()
    {
        using var w = new GameWindow(5);
        var engine = w.Engine;
        var log = w.Log;
        engine.Prefs.SetInt("First", 1);
        engine.Prefs.SetInt("Tutorial", 1);
        engine.Prefs.SetInt("LevelNumber", 3);
        engine.Prefs.SetInt("ToatalUnlockLevels", 3);
        Assert.NotNull(engine.Scenes.LoadNow("GamePlay"));
        void Frames(int n) => w.Frames(n);
        Frames(3);
        GamePlay.manager!.Desok();
        Frames(30);

        var climb = GamePlay.manager.Player2!;
        Assert.True(climb.ActiveInHierarchy);
        var body = climb.GetComponent<Rigidbody>()!;
        var anim = climb.GetComponent<Animator>()!;
        var manager = climb.GetComponent<BasicBehaviour>()!;
        var fly = climb.GetComponent<FlyBehaviour>()!;
        var move = climb.GetComponent<MoveBehaviour>()!;
        Assert.True(move.IsGrounded(), $"the hero stands on the street at {climb.Transform.Position}");

        // Script frames are absolute, so they are offset from the current count; f + 1 is the next
        // frame to run.
        int f = engine.Time.FrameCount;
        engine.Input.AddDevice(ScriptedInputDevice.Parse($"""
            {f + 1} key down W
            {f + 60} button down Run
            {f + 120} button up Run
            {f + 120} key up W
            {f + 150} key tap Space
            {f + 250} button tap Punch
            {f + 290} button tap Kick
            {f + 340} button tap Fly
            {f + 350} key down W
            {f + 350} key down LeftShift
            {f + 440} key up W
            {f + 440} key up LeftShift
            """, "player window test"));

        // Position and camera heading are taken before the first key takes effect. Dropping Y and
        // normalising makes the later dot product a distance in metres along the ground.
        var start = climb.Transform.Position;
        var camForward = Vector3.Normalize(new Vector3(Camera.Main!.Transform.Forward.X, 0, Camera.Main.Transform.Forward.Z));
        // Stops at f + 55, before Run goes down at f + 60; the next 60 frames stop at f + 115,
        // before it is released at f + 120.
        Frames(55);
        Assert.InRange(anim.GetFloat("Speed"), 0.1f, 0.2f); // walking
        Frames(60);
        var walked = climb.Transform.Position - start;
        Assert.True(Vector3.Dot(new Vector3(walked.X, 0, walked.Z), camForward) > 4f, $"walked {walked} along {camForward}");
        Assert.True(anim.GetFloat("Speed") > 0.8f, "running");

        Frames(30); // the jump, and the landing before the punch
        // Ground height is read at f + 145, five frames before the Space tap, and the loop keeps
        // the highest rise up to f + 245.
        float top = 0f, ground = climb.Transform.Position.Y;
        for (int i = 0; i < 100; i++) { Frames(1); top = MathF.Max(top, climb.Transform.Position.Y - ground); }
        Assert.True(log.Contains(" Set jump vertical impulse when moving."));
        Assert.True(top > 1f, $"jumped {top}");

        bool punch = false, kick = false;
        // The flags are sampled every frame because they drop again: both must have been seen by f
        // + 330, and both must be off by then.
        for (int i = 0; i < 85; i++) { Frames(1); punch |= MoveBehaviour.IsFight; kick |= MoveBehaviour.IsFightKick; }
        Assert.True(punch, "the punch window opened");
        Assert.True(kick, "the kick window opened");
        Assert.False(MoveBehaviour.IsFight || MoveBehaviour.IsFightKick);

        // Reaches f + 340, the frame of the Fly tap; the 85 frames after it end at f + 425, while
        // W and LeftShift are still held.
        Frames(10);
        Assert.True(manager.IsCurrentBehaviour(fly.behaviourCode), "flying");
        Assert.True(anim.GetBool("Fly"));
        Assert.False(body.UseGravity);
        Frames(85);
        Assert.True(body.Velocity.Length() > 30f, $"boosted flight at {body.Velocity.Length()} m/s");
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
