/*
 * Drives the climb rig's MoveBehaviour and the fight rig's PlayerCombat and HealthSystem through a
 * PlayerFixture, using held keys or direct calls. The attack windows are the static flags IsFight
 * and IsFightKick: a key starts a clip, and the clip's events open and close the window. Timing is
 * checked by stepping frames at 60 per second, so waits in seconds translate into exact frame
 * counts.
 */
using System.Numerics;
using Platform;

// Punch and kick windows, the hazard reaction, the rig's sounds, the fight rig's attacks and health.
public class PlayerFightTests
{
    [Theory]
    [InlineData(KeyCode.J, true)]
    [InlineData(KeyCode.K, false)]
    public void A_punch_or_kick_opens_its_window_only_while_the_clip_is_between_its_events(KeyCode key, bool punch)
    {
        var f = new PlayerFixture();
        f.Seconds(0.5f);
        bool Window() => punch ? MoveBehaviour.IsFight : MoveBehaviour.IsFightKick;
        f.Keys.Held.Add(key);
        f.Frames(1);
        Assert.False(Window()); // the button starts the clip; it does not open the window itself
        f.Keys.Held.Clear();
        // -1 means "not seen yet". The loop notes the first open frame and then the first closed
        // frame after it, so a window that never opens or never closes fails the checks below. If
        // it opened on frame 10, for example, it would have to close on frame 16 or later.
        int opened = -1, closed = -1;
        for (int i = 0; i < 60; i++)
        {
            f.Frames(1);
            if (Window() && opened < 0) opened = i;
            if (!Window() && opened >= 0 && closed < 0) closed = i;
        }
        Assert.True(opened >= 3, $"opened on frame {opened}");
        Assert.True(closed > opened + 5, $"closed on frame {closed}");
        Assert.False(punch ? MoveBehaviour.IsFightKick : MoveBehaviour.IsFight);
    }

    [Fact]
    public void Without_the_animation_events_the_buttons_never_open_a_window()
    {
        var f = new PlayerFixture();
        f.Seconds(0.5f);
        // With the animator off no clip advances and no event fires, which separates the effect of
        // the keys from that of the events. The messages sent further down replace the events by
        // method name.
        f.Anim.Enabled = false;
        f.Keys.Held.Add(KeyCode.J); f.Keys.Held.Add(KeyCode.K);
        f.Seconds(1f);
        Assert.False(MoveBehaviour.IsFight);
        Assert.False(MoveBehaviour.IsFightKick);
        // the events alone do
        f.Climb.SendMessage("PunchPlayer");
        f.Climb.SendMessage("KickPlayer");
        Assert.True(MoveBehaviour.IsFight && MoveBehaviour.IsFightKick);
        f.Climb.SendMessage("PunchPlayerfalse");
        f.Climb.SendMessage("KickPlayerfalse");
        Assert.False(MoveBehaviour.IsFight || MoveBehaviour.IsFightKick);
    }

    [Fact]
    public void A_second_hazard_within_two_seconds_causes_no_reaction()
    {
        var f = new PlayerFixture();
        f.Seconds(0.5f);
        var source = f.Move.PlayerSource!;
        // Both windows are opened first so that the hit has something to close.
        f.Move.PunchPlayer(); f.Move.KickPlayer();
        f.Move.PlayerHit();
        Assert.False(MoveBehaviour.IsFight || MoveBehaviour.IsFightKick);
        // False means the guard is running and further hits are ignored; it turns true again when
        // the two seconds are over.
        Assert.False(MoveBehaviour.PlayerHitb);
        Assert.Same(f.Move.HitSound, source.Clip);

        f.Seconds(1f);
        f.Move.PunchPlayer();
        // Emptied so that a sound from the ignored hit would show up as a clip.
        source.Clip = null;
        f.Move.PlayerHit(); // ignored: the window stays open, no sound, no new 2-s guard
        Assert.True(MoveBehaviour.IsFight);
        Assert.Null(source.Clip);

        // 1 s + 1.05 s puts this just past 2 s after the first hit, but only 1.05 s after the
        // ignored one. Had that one restarted the guard, the flag would still be false.
        f.Seconds(1.05f);
        Assert.True(MoveBehaviour.PlayerHitb); // 2 s after the first hit, not after the ignored one
        f.Move.PlayerHit();
        Assert.False(MoveBehaviour.IsFight);
        Assert.False(MoveBehaviour.PlayerHitb);
    }

    [Fact]
    public void After_the_first_punch_sound_every_sound_plays_on_the_rigs_first_audio_source()
    {
        var f = new PlayerFixture();
        f.Seconds(0.2f);
        var first = f.Climb.GetComponent<AudioSource>()!;
        var other = new GameObject(f.Engine, "Voice").AddComponent<AudioSource>();
        other.PlayOnAwake = false;
        f.Move.PlayerSource = other;
        f.Move.MoneySoundE();
        Assert.Same(f.Move.MoneySound, other.Clip);
        // The order inside PlayerPunch matters: it plays on the current source and only then
        // switches PlayerSource to the rig's first one.
        f.Move.PlayerPunch();
        Assert.Same(f.Move.PunchSound, other.Clip); // the punch itself still on the old source
        Assert.Same(first, f.Move.PlayerSource);
        f.Move.triggerSoundT();
        Assert.Same(f.Move.triggerSound, first.Clip);
        Assert.True(first.IsPlaying);
        Assert.Same(f.Move.PunchSound, other.Clip);
    }

    [Fact]
    public void Death_lays_the_capsule_down_and_stops_the_input()
    {
        var f = new PlayerFixture();
        f.Seconds(0.5f);
        f.Move.Death();
        var cap = f.Climb.GetComponent<CapsuleCollider>()!;
        Assert.Equal(0, cap.Direction);
        Assert.Equal(0.8f, cap.Height);
        Assert.Equal(3f, f.Body.Drag);
        Assert.Same(f.Move.DeathSound, f.Move.PlayerSource!.Clip);
        // Taken after death, so only movement caused by the key counts. Flat drops the height,
        // which keeps the body's settling out of the measurement.
        var at = f.Climb.Transform.Position;
        f.Keys.Held.Add(KeyCode.W);
        f.Seconds(1f);
        Assert.True(f.Flat(f.Climb.Transform.Position - at).Length() < 0.05f);
    }

    /// <summary>
    /// Records the hits it receives, so a test can check their number, damage and inflictor.
    /// </summary>
    sealed class Dummy : Component, IDamagable
    {
        public readonly List<DamageObject> Hits = new();
        public void Hit(DamageObject damage) => Hits.Add(damage);
    }

    [Fact]
    public void The_fight_rig_punch_hits_a_damagable_in_reach_once_per_window()
    {
        var f = new PlayerFixture(fightActive: true);
        f.Seconds(0.3f);
        var combat = f.Fight.GetComponent<PlayerCombat>()!;
        var target = new GameObject(f.Engine, "Target") { Layer = 10 };
        // At 0.7 m ahead with a radius of 0.4 m the near side is 0.3 m from the rig's axis. The
        // second target, at 6 m, checks that the reach is limited.
        target.Transform.Position = f.Fight.Transform.Position + new Vector3(0, 1f, 0.7f);
        target.AddComponent<SphereCollider>().Radius = 0.4f;
        var dummy = target.AddComponent<Dummy>();
        var far = new GameObject(f.Engine, "Far") { Layer = 10 };
        far.Transform.Position = f.Fight.Transform.Position + new Vector3(0, 1f, 6f);
        far.AddComponent<SphereCollider>().Radius = 0.4f;
        var farDummy = far.AddComponent<Dummy>();

        f.Keys.Held.Add(KeyCode.J);
        f.Frames(1);
        f.Keys.Held.Clear();
        bool sawWindow = false;
        // The window has closed again by the end of the loop, so it is latched while open. It
        // stays open over several frames, and the single recorded hit shows that those frames do
        // not each deal damage.
        for (int i = 0; i < 50; i++) { f.Frames(1); sawWindow |= combat.PunchWindowOpen && MoveBehaviour.IsFight; }
        Assert.True(sawWindow);
        Assert.Single(dummy.Hits);
        Assert.Equal(combat.punchDamage, dummy.Hits[0].damage);
        Assert.Same(f.Fight, dummy.Hits[0].inflictor);
        Assert.Empty(farDummy.Hits);
        Assert.False(combat.PunchWindowOpen);
        Assert.True(combat.Grounded);
    }

    [Fact]
    public void Health_runs_out_at_zero_and_sends_death_once_and_pickups_may_exceed_the_maximum()
    {
        var f = new PlayerFixture(fightActive: true);
        f.Seconds(0.2f);
        var health = f.Fight.GetComponent<HealthSystem>()!;
        var combat = f.Fight.GetComponent<PlayerCombat>()!;
        // Found through the interface on the rig or its children, and must report the same value
        // as HealthSystem.
        IPlayerHealth signal = f.Fight.GetComponentInChildren<IPlayerHealth>()!;
        Assert.Equal(100, signal.CurrentHitPoints);
        health.AddHealth(10);
        Assert.Equal(110, health.CurrentHealth);
        combat.Hit(new DamageObject(30, null));
        combat.Hit(new DamageObject(30, null)); // within the recovery time: ignored
        Assert.Equal(80, signal.CurrentHitPoints);
        // The running total is 100 + 10 = 110, then 80 after the one accepted hit, then 0. This
        // direct call takes effect at once, although the recovery time has just blocked a hit.
        health.SubstractHealth(80);
        Assert.Equal(0, signal.CurrentHitPoints);
        Assert.True(combat.IsDead);
        health.SubstractHealth(5); // no second death, no further loss
        Assert.Equal(0, health.CurrentHealth);
        f.Frames(1);
    }
}
