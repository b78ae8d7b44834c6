using System.Numerics;
using Brenvik.Content.Scenes;
using Brenvik.Content.Tutorial;
using Brenvik.Core.Global.Input;
using Brenvik.Player.StateMachine;
using Engine.Core;
using Engine.Input;
using Engine.Services;

namespace Game.Tests.Content.Tutorial;

/// <summary>
/// The whole tutorial in the city, driven through the real devices: every step counts from the player's own
/// moves, made with the keys, mouse and pad through the game's input router.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class TutorialRunTests : EnglishInterfaceTest
{
    private static string Tag(string name) => $"<sprite name=\"{name}\">";

    /// <summary>Moves a step may take to count three times before the test gives up on it.</summary>
    private const int MostMovesPerStep = 6;

    private static void Stand(CityPlay play, Vector3 at)
    {
        play.Player.Teleport(at, Quaternion.Identity);
        play.Tick(10);
    }

    /// <summary>
    /// Only the people a step stands up take part: the city's own are sent away, so a passer-by struck by a
    /// practice swing cannot come back to knock the player over in a later step.
    /// </summary>
    private static void SendThePeopleAway(CityPlay play)
    {
        var people = new List<Brenvik.Core.Shared.INPC>();
        SceneObject.FindObjectsOfType(people);
        foreach (var person in people)
            if (person is Component c) EngineObject.Destroy(c.gameObject);
        play.Tick();
    }

    /// <summary>Plays what the player's hands do and steps until it has all been done, then <paramref name="after"/> seconds more.</summary>
    private static void Hands(CityPlay play, InputScript hands, float after = 0.5f)
    {
        ScriptedInput.Play(hands);
        play.TickUntil(() => !ScriptedInput.IsPlaying, FramesIn(hands.duration + 1f), "the hands' moves");
        play.Wait(after);
    }

    /// <summary>The player's moves, one showing of a step each, with the keys as the player has them bound.</summary>
    private sealed class Moves
    {
        private readonly CityPlay _play;
        private readonly TutorialContent.Built _t;
        /// <summary>The key Jump is bound to.</summary>
        public Key Jump = Key.Space;

        public Moves(CityPlay play, TutorialContent.Built t)
        {
            _play = play;
            _t = t;
        }

        public void Make(string step)
        {
            switch (step)
            {
                case "Goals": WalkToTheNextGoal(); break;
                case "Vault": Vault(); break;
                case "Slide": CrouchAndStand(); break;
                case "Attack": Attack(); break;
                case "Ragdoll": BailAndGetUp(); break;
                case "Dodge": DodgeAPunch(); break;
                case "Marker": Hands(_play, new InputScript().Hold(Key.T, 0f, 0.05f)); break;
                case "Roll": RollOffThePlatform(); break;
                case "WallJump": WallJump(); break;
                case "Trick": Trick(); break;
                case "Grapple": Grapple(); break;
                default: throw new InvalidOperationException($"no move scripted for the {step} step");
            }
        }

        // Walks into the next goal from three metres short of it.
        private void WalkToTheNextGoal()
        {
            var orb = TutorialContent.GoalOrbs[Math.Min(_t.panel.currentGoals, TutorialContent.GoalOrbs.Length - 1)];
            var way = Vector3.Normalize(new Vector3(1f, 0f, 1f));
            _play.PlaceAt(new Vector3(orb.X, 0.3f, orb.Z) - way * 3f, way);
            Hands(_play, new InputScript().Hold(Key.W, 0f, 1.5f));
        }

        // A sprint at the yard's low crate with focus held, vaulting as it comes.
        private void Vault()
        {
            _play.PlaceAt(CityPlay.Course(0f, ParkourCourse.RunUpHeight, 0f), Vector3.UnitZ);
            var hands = new InputScript().Hold(Key.W, 0f, 2.5f).Hold(Key.LeftShift, 0f, 2.5f).Hold(MouseButton.Right, 0f, 2.5f);
            for (float at = 0.4f; at < 2.2f; at += 0.2f) hands.Hold(Key.Space, at, at + 0.05f);
            Hands(_play, hands, 1f);
        }

        private void CrouchAndStand() => Hands(_play, new InputScript().Hold(Key.C, 0f, 0.05f).Hold(Key.C, 0.8f, 0.85f));

        private void Attack()
        {
            int before = _t.panel.currentGoals;
            ScriptedInput.Press(MouseButton.Left);
            _play.Tick(2);
            ScriptedInput.Release(MouseButton.Left);
            _play.TickUntil(() => _t.panel.currentGoals > before || _t.route.current < 0, 120, "the attack to count");
            _play.Wait(0.8f);
        }

        private void BailAndGetUp()
        {
            Hands(_play, new InputScript().Hold(Key.Q, 0f, 0.05f), 0.2f);
            _play.TickUntil(() => _play.State != PCStateNames.Ragdoll, FramesIn(12f), "getting up");
            _play.Wait(0.3f);
        }

        // In front of the dodge station's partner, a dodge a tenth of a second into its punch's warning (the dodge goes on the key's release).
        private void DodgeAPunch()
        {
            var partner = _t.sparring.Partner;
            Assert.True(partner != null && EngineObject.Exists(partner), "no partner at the dodge station");
            _play.PlaceAt(PracticeStations.PlayerSpot, Vector3.UnitZ);
            _play.TickUntil(() => partner.IsPunching, FramesIn(PracticeStations.PunchEvery + 1f), "the partner's punch");
            Hands(_play, new InputScript().Hold(Key.LeftCtrl, 0.05f, 0.1f), 1f);
        }

        // Off the plaza's 2 m platform at a run, the dodge key tapped on the way down.
        private void RollOffThePlatform()
        {
            _play.PlaceAt(new Vector3(10f, 2.15f, -8f), Vector3.UnitX);
            ScriptedInput.Press(Key.W);
            _play.TickUntil(() => _play.State == PCStateNames.InAir, 90, "running off the platform");
            _play.Tick(6);
            ScriptedInput.Press(Key.LeftCtrl);
            _play.Tick();
            ScriptedInput.Release(Key.LeftCtrl);
            _play.TickUntil(() => _play.State != PCStateNames.InAir, 90, "the landing");
            ScriptedInput.Release(Key.W);
            _play.Wait(1f);
        }

        // Along the yard's free-standing wall: a jump at it, held into a wall run, let go to jump off.
        private void WallJump()
        {
            _play.PlaceAt(CityPlay.Course(-8f + 0.15f + 0.55f, 0f, -3f), Vector3.UnitZ);
            var hands = new InputScript().Hold(Key.W, 0f, 2.2f).Hold(Key.LeftShift, 0f, 2.2f).Hold(MouseButton.Right, 0f, 2.2f)
                .Hold(Jump, 1f, 1.05f).Hold(Jump, 1.15f, 1.9f);
            Hands(_play, hands, 1.5f);
        }

        // A jump off the yard's tower, then in the air the stick held, both mouse buttons (trick mode) and a trick key.
        private void Trick()
        {
            _play.PlaceAt(CityPlay.Course(-22f, 16f, 43f - 1.2f), Vector3.UnitZ);
            // Let go once the trick runs: its ending takes a second, which the fall from the tower leaves.
            var hands = new InputScript().Hold(Key.W, 0f, 0.65f).Hold(Jump, 0.15f, 0.2f)
                .Hold(MouseButton.Left, 0.3f, 0.65f).Hold(MouseButton.Right, 0.3f, 0.65f).Hold(Key.LeftAlt, 0.32f, 0.65f);
            Hands(_play, hands, 0.2f);
            _play.TickUntil(() => _play.State is not (PCStateNames.InAir or PCStateNames.Tricking), FramesIn(4f), "the landing");
            _play.Wait(0.5f);
        }

        // The grapple station's calm person a step ahead, grabbed, spun and thrown to the right of the camera.
        private void Grapple()
        {
            _play.TickUntil(() => _t.grapple.IsReady, FramesIn(PracticeStations.ReplaceAfter + 4f), "a person at the grapple station");
            _play.PlaceAt(CityPlay.Course(20f, 0f, -1f), Vector3.UnitZ);
            // Held, F grapples (a tap would take the person down).
            Hands(_play, new InputScript().Hold(Key.F, 0f, 0.6f).Hold(Key.D, 1.1f, 1.8f), 0.2f);
            _play.TickUntil(() => _play.State != PCStateNames.Sequence, FramesIn(4f), "the throw's end");
            _play.Wait(0.5f);
        }
    }

    [Fact]
    public void ANewPlayer_GoesThroughEveryStep_ByTheirOwnMoves_WithTheSpritesOfTheDeviceInUse()
    {
        using var play = new CityPlay();
        SendThePeopleAway(play);
        var t = TutorialContent.Last!;
        var moves = new Moves(play, t);
        Assert.False(t.route.IsRunning);
        Assert.False(t.panelRoot.activeSelf);

        Stand(play, TutorialContent.StartPad);
        play.TickUntil(() => t.panelRoot.activeSelf, 200, "the first step");
        Assert.Equal(0, t.route.current);
        Assert.Contains(Tag("keyboard_w"), t.promptLabel.text, StringComparison.Ordinal);

        for (int s = 0; s < TutorialContent.Steps.Length; s++)
        {
            var step = TutorialContent.Steps[s];
            play.TickUntil(() => t.route.current == s && t.panelRoot.activeSelf, 200, $"the {step.name} step");
            Assert.Equal("0/3", t.panel.txt_Goals!.text);
            // Its clip is there to play (whether it is decoded within the step's wait depends on the machine's load).
            using (var clip = File.OpenRead(VideoPlayer.ResolvePath(t.prompts[s].VideoLocation)))
                Assert.True(VideoClipFile.Read(clip).frames.Length > 0, $"the {step.name} step's clip is empty");
            Assert.DoesNotContain("{A}", t.promptLabel.text, StringComparison.Ordinal);
            Assert.DoesNotContain("{B}", t.promptLabel.text, StringComparison.Ordinal);
            if (step.name == "Vault")
            {
                Assert.Contains(Tag("keyboard_space"), t.promptLabel.text, StringComparison.Ordinal);
                Assert.Contains(Tag("mouse_rightbutton"), t.promptLabel.text, StringComparison.Ordinal); // the focus a vault needs
                // A gamepad press switches the prompt to the pad's sprites.
                var pad = ScriptedInput.AddGamepad("Xbox Controller", "XInputController");
                ScriptedInput.Press(pad, GamepadButton.Select);
                play.Tick(2);
                ScriptedInput.Release(pad, GamepadButton.Select);
                play.Tick(2);
                Assert.Contains(Tag("xbox_a"), t.promptLabel.text, StringComparison.Ordinal);
                // Back on the keyboard, with Jump rebound to G before the wall-jump step: the player jumps with G from now on.
                InputManager.GetAsset().FindAction("OnFoot/Jump")!.ApplyBindingOverride(1, "<Keyboard>/g");
                moves.Jump = Key.G;
                ScriptedInput.MoveMouse(new Vector2(40f, 0f));
                play.Tick(2);
                Assert.Contains(Tag("keyboard_space"), t.promptLabel.text, StringComparison.Ordinal);
            }
            if (step.name == "WallJump") Assert.Contains(Tag("keyboard_g"), t.promptLabel.text, StringComparison.Ordinal);

            int made = 0, counted = 0;
            while (t.route.current == s && made < MostMovesPerStep)
            {
                moves.Make(step.name);
                made++;
                if (t.route.current != s) break;
                Assert.True(t.panel.currentGoals >= counted, "the count went back");
                counted = t.panel.currentGoals;
                Assert.Equal($"{counted}/3", t.panel.txt_Goals.text);
            }
            Assert.True(t.route.current != s, $"the {step.name} step counted {t.panel.currentGoals}/3 after {made} moves; {play.Story}");
            Assert.Contains(step.channel, play.Tutorial);
        }
        play.TickUntil(() => !t.route.IsRunning, 10, "the end of the tutorial");
        Assert.True(t.route.doneNote!.activeSelf);
        Assert.False(t.panelRoot.activeSelf);
        play.Wait(TutorialRoute.DoneNoteTime + 0.5f);
        Assert.False(t.route.doneNote.activeSelf);
    }
}
