using System.Globalization;
using Brenvik.Events.DataAssets;
using Brenvik.SaveSystem;
using Engine.Async;
using Engine.Core;
using Engine.Localization;
using Engine.Mathematics;
using Engine.Storage;
using Engine.UI;

/// <summary>
/// The challenge result panel: shows the run's time and rank beside the best ones, keeps the records in the
/// settings store and pays 500 money for every rank reached for the first time.
/// </summary>
public sealed class UIChallenge : Component
{
    public const string BestTimePrefix = "bestTime_challenge_", BestRankPrefix = "bestRank_challenge_",
        RewardGivenPrefix = "rewardGiven_challenge_", RewardRankPrefix = "rewardRank_challenge_";
    /// <summary>Money paid per rank newly reached.</summary>
    public const int RewardPerRank = 500;
    /// <summary>What an unrecorded best time shows.</summary>
    public const string NoTime = "--:--";

    /// <summary>The scene's panel; the last one created wins.</summary>
    public static UIChallenge? Instance;

    public LocalizedString Challenge = new(), time = new(), bestTimestring = new();
    public Text? txt_challenge, txt_time, txt_bestTime;
    public Image? img_rank, img_bestRank;
    public SceneObject? panel;
    public CurrencyEventChannelSO? PlayerMoney_EC;
    public BoundEvent OnFinished = new();

    /// <summary>Rank tints: unused black, then bronze, silver, gold and light sky blue for ranks 1 to 4.</summary>
    public static readonly Color[] RankColors =
    {
        new(0f, 0f, 0f, 1f),
        new(205f / 255f, 127f / 255f, 50f / 255f, 1f),
        new(192f / 255f, 192f / 255f, 192f / 255f, 1f),
        new(255f / 255f, 215f / 255f, 0f, 1f),
        new(135f / 255f, 206f / 255f, 250f / 255f, 1f),
    };

    // Rewards paid whose money may not be on the disk yet: the challenge, the rank paid up to, and the number of
    // the first save that holds the money (every save asked for after the payment does). Until a save that holds
    // it has reached the disk, whichever save that is, the stored reward flags stay unwritten, so a reward lost to
    // a crash or a failed save is paid again; once one has, they are written, or the next start would pay a
    // reward whose money is already in the save file a second time.
    private static readonly List<(int id, int rank, long firstSave)> s_UnconfirmedRewards = new();

    /// <summary>True while a paid reward waits for a save that holds its money to reach the disk.</summary>
    internal static bool HasUnconfirmedRewards => s_UnconfirmedRewards.Count > 0;

    static UIChallenge()
    {
        FrameLoop.Resetting += () => { Instance = null; s_UnconfirmedRewards.Clear(); };
        DataPersistenceManager.SavesSettledBeforeQuitting += RecordSavedRewardsBeforeQuitting;
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // A reward whose own save failed is recorded by the next save that reaches the disk, such as the look's.
    protected override void Update()
    {
        if (s_UnconfirmedRewards.Count > 0) RecordRewardsOnDisk();
    }

    public static string Key(string prefix, int challengeID) => string.Format(CultureInfo.InvariantCulture, "{0}{1}", prefix, challengeID);

    /// <summary>Shows a finished run, keeps its best time and rank and pays the ranks it reached first.</summary>
    public void DisplayResult(ChallengeResult result)
    {
        int id = result.challengeID, r = result.score;
        float t = result.timeElapsed;
        OnFinished.Invoke();
        if (panel != null && !panel.IsDestroyed) panel.SetActive(true);
        if (txt_challenge != null) txt_challenge.text = string.Format(CultureInfo.CurrentCulture, "{0} #{1}", Challenge.GetLocalizedString(), id);
        if (txt_time != null) txt_time.text = time.GetLocalizedString() + " " + FormatTime(t);

        string bestTimeKey = Key(BestTimePrefix, id);
        float b = float.PositiveInfinity;
        if (PlayerPrefs.HasKey(bestTimeKey))
        {
            b = PlayerPrefs.GetFloat(bestTimeKey, float.PositiveInfinity);
            if (float.IsNaN(b)) b = float.PositiveInfinity;
            ShowBestTime(b);
        }
        else ShowBestTime(float.PositiveInfinity);
        if (t < b)
        {
            PlayerPrefs.SetFloat(bestTimeKey, t);
            PlayerPrefs.Save();
            ShowBestTime(t);
        }

        SetRankImage(img_rank, r);
        string bestRankKey = Key(BestRankPrefix, id);
        int p = PlayerPrefs.GetInt(bestRankKey, 0);
        SetRankImage(img_bestRank, p);
        if (p < r)
        {
            PlayerPrefs.SetInt(bestRankKey, r);
            PlayerPrefs.Save();
            SetRankImage(img_bestRank, r);
        }

        PayReward(id, r, p);
    }

    private void ShowBestTime(float b)
    {
        if (txt_bestTime == null) return;
        txt_bestTime.text = float.IsInfinity(b) ? NoTime : bestTimestring.GetLocalizedString() + " " + FormatTime(b);
    }

    private void PayReward(int id, int r, int p)
    {
        int unconfirmedRank = 0;
        foreach (var entry in s_UnconfirmedRewards)
            if (entry.id == id) unconfirmedRank = Math.Max(unconfirmedRank, entry.rank);
        bool unconfirmed = unconfirmedRank > 0;
        bool given = unconfirmed || PlayerPrefs.HasKey(Key(RewardGivenPrefix, id));
        int reward;
        if (!given) reward = r * RewardPerRank;
        else
        {
            if (!(p < r)) return;
            int paidUpTo = unconfirmed ? unconfirmedRank : PlayerPrefs.GetInt(Key(RewardRankPrefix, id), 0);
            reward = (r - paidUpTo) * RewardPerRank;
        }
        if (reward <= 0) return;
        if (PlayerMoney_EC == null)
        {
            Log.Warning($"Challenge panel '{name}' has no money channel: the reward of {reward} for challenge {id} is not paid.");
            return;
        }
        PlayerMoney_EC.ModifyAmmount(reward);
        RecordRewardOnceSaved(id, r).Forget($"saving the reward of challenge {id}");
    }

    private static async Task RecordRewardOnceSaved(int id, int rank)
    {
        var saves = DataPersistenceManager.Instance;
        if (saves == null || saves.IsDestroyed)
        {
            Log.Warning($"Challenge {id}: there is no save manager, so the reward money lives only in memory; the reward is recorded as paid.");
            RecordReward(id, rank);
            PlayerPrefs.Save();
            return;
        }
        s_UnconfirmedRewards.Add((id, rank, FileDataHandler.NextWriteNumber));
        bool written = await saves.SaveGame().ConfigureAwait(false);
        // The store is the main thread's: come back to it whatever thread finished the write.
        await GameTask.SwitchToMainThread();
        if (!written)
            Log.Error($"Challenge {id}: the game could not be saved after paying its reward; the reward stays unrecorded until a later save reaches the disk, and is paid again after a restart if none does.");
        RecordRewardsOnDisk();
    }

    // Records every reward whose money a save that reached the disk holds.
    private static void RecordRewardsOnDisk()
    {
        long onDisk = FileDataHandler.LastWriteOnDisk;
        bool recorded = false;
        for (int i = s_UnconfirmedRewards.Count - 1; i >= 0; i--)
        {
            var (id, rank, firstSave) = s_UnconfirmedRewards[i];
            if (firstSave > onDisk) continue;
            s_UnconfirmedRewards.RemoveAt(i);
            RecordReward(id, rank);
            recorded = true;
        }
        if (recorded) PlayerPrefs.Save();
    }

    private static void RecordReward(int id, int rank)
    {
        // A later, better run may have been recorded first; the stored rank only rises.
        string given = Key(RewardGivenPrefix, id), paid = Key(RewardRankPrefix, id);
        if (PlayerPrefs.HasKey(given) && PlayerPrefs.GetInt(paid, 0) >= rank) return;
        PlayerPrefs.SetInt(given, 1);
        PlayerPrefs.SetInt(paid, rank);
    }

    // The end of the run has waited for the saves (once, for the whole game): the rewards whose money reached the
    // disk are recorded; the others are paid again after a restart, as their money is not in the file.
    private static void RecordSavedRewardsBeforeQuitting()
    {
        if (s_UnconfirmedRewards.Count == 0) return;
        RecordRewardsOnDisk();
        foreach (var (id, rank, _) in s_UnconfirmedRewards)
            Log.Warning($"Challenge {id}: the game quit before the reward up to rank {rank} was saved; it stays unrecorded, so it is paid again after a restart.");
    }

    /// <summary>Tints a rank image: bronze for 1 and below, silver, gold, light sky blue for 4 and above.</summary>
    public static void SetRankImage(Image? rankImage, int score)
    {
        if (rankImage == null || rankImage.IsDestroyed) return;
        rankImage.color = RankColors[Math.Min(Math.Max(score, 1), 4)];
    }

    public static string FormatTime(float seconds) => Timer.FormatTime(seconds);

    /// <summary>Hears the tutorial progress channel: setting or returning to the marker point (8) quits the current run.</summary>
    public void CancelChallenge(int channel)
    {
        if (channel == 8 && Exists(PlayTestChallenge.current)) PlayTestChallenge.CancelChallenge();
    }
}
