using System.Globalization;
using System.Numerics;
using Brenvik.Content.Challenges;
using Brenvik.Content.Events;
using Brenvik.Player;
using Engine.Core;
using Engine.Storage;

namespace Game.Tests;

/// <summary>
/// Loaded into a game process started by a test (through the runtime's startup hook, see <see cref="StartupHook"/>),
/// in the city: with <see cref="Variable"/> set to <c>run</c> it runs the street challenge, standing the player on
/// its start pad and then at each checkpoint in turn, so the whole run takes <see cref="RunSeconds"/> of game time;
/// with <c>read</c> it prints the money and the street challenge's records as the game loaded them, and quits.
/// </summary>
public static class ChallengeProbe
{
    public const string Variable = "BRENVIK_TEST_CHALLENGE";
    /// <summary>Game seconds from the start pad to the last checkpoint: rank 3 of the street run's average 60.</summary>
    public const float RunSeconds = 40f;
    /// <summary>Frames the city settles before the run starts.</summary>
    private const int SettleFrames = 90;

    private static string? _mode;
    private static int _cityFrames, _next = -1;
    private static float _startedAt;
    private static bool _done;

    internal static void Install()
    {
        _mode = Environment.GetEnvironmentVariable(Variable);
        if (_mode is "run" or "read") FrameLoop.AddHook(FramePhase.EndOfFrame, AfterFrame, 10_001);
    }

    private static void AfterFrame()
    {
        if (_done) return;
        var player = SceneObject.FindObjectOfType<BVKCharacterController>();
        var built = ChallengeContent.Last;
        if (player == null || built == null || built.challenges.Count == 0) return;
        int id = ChallengeContent.City.id;
        if (_mode == "read")
        {
            Console.Out.WriteLine(FormattableString.Invariant(
                $"probe challenge read money {GameChannels.Money.Ammount} best {PlayerPrefs.GetFloat(UIChallenge.Key(UIChallenge.BestTimePrefix, id), -1f):0.000} rank {PlayerPrefs.GetInt(UIChallenge.Key(UIChallenge.BestRankPrefix, id), 0)} paid {PlayerPrefs.GetInt(UIChallenge.Key(UIChallenge.RewardRankPrefix, id), 0)}"));
            _done = true;
            App.Quit();
            return;
        }
        if (++_cityFrames < SettleFrames) return;
        var course = ChallengeContent.City;
        var challenge = built.challenges[0];
        if (_next < 0)
        {
            if (PlayTestChallenge.current == challenge)
            {
                _next = 0;
                _startedAt = Time.time;
                Console.Out.WriteLine(FormattableString.Invariant($"probe challenge started money {GameChannels.Money.Ammount}"));
            }
            else player.Teleport(course.start, Quaternion.Identity);
            return;
        }
        if (_next < course.checkpoints.Length)
        {
            float leg = RunSeconds / course.checkpoints.Length;
            // A few frames early, so the trigger is met on the leg's last frames.
            if (Time.time - _startedAt >= leg * (_next + 1) - 0.1f) player.Teleport(course.checkpoints[_next++], Quaternion.Identity);
            return;
        }
        if (PlayTestChallenge.current != null) return;
        Console.Out.WriteLine(FormattableString.Invariant(
            $"probe challenge result money {GameChannels.Money.Ammount} time {Time.time - _startedAt:0.000}"));
        _done = true;
    }
}
