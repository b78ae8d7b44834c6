/// <summary>The outcome of one challenge run: which challenge, the rank 1 to 4 and the time in seconds.</summary>
public readonly record struct ChallengeResult(int challengeID, int score, float timeElapsed);
