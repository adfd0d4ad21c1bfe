using Zarnfall.Platform;

namespace Zarnfall.Tests.Core;

/// <summary>Keeps what the Challenge record sends, as a backend would receive it.</summary>
internal sealed class RecordingBackend : IChallengeBackend
{
    public List<(int Zarn, int Fire, int Super, int Tesla, int Triple)> Saves { get; } = new();

    public List<int> Scores { get; } = new();

    public void SaveUserData(int zarn, int boost1, int boost2, int boost3, int boost4)
        => Saves.Add((zarn, boost1, boost2, boost3, boost4));

    public void SaveScoreToLeaderboard(int score) => Scores.Add(score);
}
