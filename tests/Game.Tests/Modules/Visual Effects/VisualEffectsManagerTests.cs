/*
 * Exercises the effects service through its public calls and the frame loop, reading its pools and
 * emitter list to see what became of each instance. A test takes emitters through a cue, with
 * Show, or straight from CreateVfx, then lets time pass with Wait or Tick so that finished ones go
 * back. The listener beside the manager holds the hit cues, and each cue's effect is the template
 * by which idle instances are counted. The sound channel handed to the service is the same one the
 * last test raises a hit on, which links an attack to a visible effect.
 */
using System.Numerics;
using Brenvik.Content.Effects;
using Brenvik.Core.Shared;
using Brenvik.Events.DataAssets;
using Brenvik.VisualEffects;
using Engine.Core;
using Engine.Mathematics;
using Engine.Storage;

namespace Game.Tests.Modules.VisualEffects;

/// <summary>The effects service: pools per template, returns, the quality switch and where hits show.</summary>
[Collection(GameCollection.Name)]
public sealed class VisualEffectsManagerTests : FrameTest
{
    /// <summary>
    /// Field initialisers run before the base constructor, so the data folder and the channel exist
    /// before FrameTest sets anything up.
    /// </summary>
    private readonly TempDataDir _data = new();
    private readonly GameplaySoundsEventChannelSO _channel = DataAsset.CreateInstance<GameplaySoundsEventChannelSO>("sounds");
    private readonly VisualEffectsManager _manager;
    private readonly GameplayVFXEventListener _listener;

    public VisualEffectsManagerTests()
    {
        _manager = EffectsContent.CreateService(_channel);
        _listener = _manager.GetComponent<GameplayVFXEventListener>()!;
        Tick();
    }

    public override void Dispose()
    {
        base.Dispose();
        _data.Dispose();
    }

    private VFXEmitter HitTemplate => _listener.HitVFX!.effect!;
    private VFXEmitter HeavyTemplate => _listener.HeavyHitVFX!.effect!;

    /// <summary>
    /// Relies on Play calling back before it returns; a request that creates nothing would make
    /// this return null in spite of the null-forgiving operator.
    /// </summary>
    private VFXEmitter Show(VFXCue cue, bool loop = false)
    {
        VFXEmitter? made = null;
        cue.WithOnCreated(e => made = e).Play(Vector3.Zero, Vector3.UnitX, loop);
        return made!;
    }

    [Fact]
    public void TheFirstRequest_MakesThePool_AndFinishedInstancesAreReused()
    {
        var a = Show(_listener.HitVFX!);
        var b = Show(_listener.HitVFX!);
        Assert.NotSame(a, b);
        Assert.Single(_manager._effectPools);
        Wait(0.6f);
        Assert.Equal(2, _manager.IdleCount(HitTemplate));
        var c = Show(_listener.HitVFX!);
        var d = Show(_listener.HitVFX!);
        // Compared as sets because the order in which idle instances come out does not matter.
        Assert.Equal(new HashSet<VFXEmitter> { a, b }, new HashSet<VFXEmitter> { c, d });
        // This list holds idle instances as well as playing ones, so two emitters used twice must
        // still count as two, not four.
        Assert.Equal(2, _manager._activeEmitters.Count);
    }

    [Fact]
    public void ThirtyOneFinishingTogether_KeepThirtyIdle_AndTheLastIsNoLongerListed()
    {
        // ToList runs the query now; left lazy, the effects would only be created when the final
        // assertion enumerates it, after the wait.
        var made = Enumerable.Range(0, 31).Select(_ => Show(_listener.HitVFX!)).ToList();
        Wait(0.6f);
        Assert.Equal(30, _manager.IdleCount(HitTemplate));
        Assert.Equal(30, _manager._activeEmitters.Count);
        // The surplus emitter has already left the list, but its destruction is only checked after
        // one more frame.
        Tick();
        Assert.Single(made, e => e.IsDestroyed);
    }

    [Fact]
    public void ALoopedEffect_StaysOut_UntilStoppedAndItsLifetimeHasPassed()
    {
        var e = Show(_listener.HitVFX!, loop: true);
        Wait(2f);
        Assert.True(e.gameObject.activeSelf);
        // Stop starts the countdown: the instance is still out after 0.4 s and back by 0.6 s, so
        // its lifetime lies between the two.
        e.Stop();
        Wait(0.4f);
        Assert.True(e.gameObject.activeSelf);
        Wait(0.2f);
        Assert.False(e.gameObject.activeSelf);
    }

    [Fact]
    public void QualitySetting_SwitchesTheRicherKindOnly_NewInstancesFollowIt_AndGoneOnesAreSkipped()
    {
        PlayerPrefs.SetInt(VisualEffectsManager.QualityKey, 1);
        var heavy = Show(_listener.HeavyHitVFX!);
        var light = Show(_listener.HitVFX!);
        Assert.True(heavy.vfxPlayer!.enabled, "a new instance follows the stored quality");
        PlayerPrefs.SetInt(VisualEffectsManager.QualityKey, 0);
        var follower = new SceneObject("Gone");
        // The emitter goes down with the object it follows, which leaves the service a destroyed
        // instance to step over when the settings reload.
        var doomed = Show(_listener.HeavyHitVFX!.WithFollow(follower.transform));
        EngineObject.Destroy(follower);
        Tick();
        Assert.True(doomed.IsDestroyed);
        // The reload carries the stored 0 to emitters already made: the heavy one's vfxPlayer goes
        // off while the light one's particlePlayer stays on.
        SettingsEvents.Reload();
        Assert.False(heavy.vfxPlayer.enabled);
        Assert.True(light.particlePlayer!.enabled);
        Assert.DoesNotContain(doomed, _manager._activeEmitters);
        PlayerPrefs.SetInt(VisualEffectsManager.QualityKey, 1);
        SettingsEvents.Reload();
        Assert.True(heavy.vfxPlayer.enabled);
    }

    [Fact]
    public void ATemplateWithNothingToPlay_GoesStraightBackToItsPool()
    {
        var empty = new SceneObject("Empty").AddComponent<VFXEmitter>();
        empty.Init();
        bool created = false;
        _manager.CreateVfx(empty, false, Vector3.Zero, Vector3.UnitZ, null, _ => created = true);
        Assert.False(created);
        // Read without a tick in between: the instance is returned inside CreateVfx itself, and
        // the created callback is not raised.
        Assert.Equal(1, _manager.IdleCount(empty));
    }

    [Fact]
    public void AStoppedInstance_TakenAgain_IsNotReturnedByItsEarlierWait()
    {
        var e = Show(_listener.HitVFX!);
        e.Stop();
        e.CancelPendingFinish();
        // Returned by hand at time 0 and taken again at 0.3 s. A surviving wait from the first
        // play would end before 0.6 s, when the second play is only 0.3 s old and must still be
        // showing.
        _manager.OnReturnToSfxPool(e);
        Wait(0.3f);
        var again = Show(_listener.HitVFX!);
        Wait(0.3f);
        Assert.True(again.gameObject.activeSelf, "returned early by a wait of the play before");
    }

    [Theory]
    [InlineData(true, true, 1.5f)]
    [InlineData(false, false, 0.35f)]
    public void AHit_ShowsAboveAndAheadOfTheAttacker_FacingItsForward(bool heavy, bool standing, float height)
    {
        PlayerPrefs.SetInt(VisualEffectsManager.QualityKey, 1);
        var attacker = new SceneObject("Attacker");
        attacker.transform.SetPositionAndRotation(new Vector3(2f, 0f, 1f), Quaternion.Euler(0f, 90f, 0f));
        // The result of WithOnCreated is dropped below, so the callback has to be stored on the
        // listener's own cue for the hit to reach it.
        VFXEmitter? shown = null;
        (heavy ? _listener.HeavyHitVFX! : _listener.HitVFX!).WithOnCreated(e => shown = e);
        _channel.OnAttackHit!(attacker, heavy, standing);
        Assert.NotNull(shown);
        Assert.Same(heavy ? HeavyTemplate.Source : HitTemplate.Source, shown!.Source);
        // The 90 degree yaw turns forward from +z to +x, so the heavy standing hit is expected at
        // (2.5, 1.5, 1).
        var expected = new Vector3(2f, 0f, 1f) + Vector3.UnitY * height + attacker.transform.forward * 0.5f;
        Assert.True(Vector3.Distance(expected, shown.transform.position) < 1e-3f, $"at {shown.transform.position}, expected {expected}");
        Assert.True(Vector3.Dot(shown.transform.forward, attacker.transform.forward) > 0.999f);
    }
}
