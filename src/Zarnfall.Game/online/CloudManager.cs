using Zarnfall.Core;
using Zarnfall.Platform;

namespace Zarnfall.Online;

/// <summary>Holder of the game's analytics events.</summary>
public static class CloudManager
{
    /// <summary>
    /// The measured moments of the game, each a fixed event name with fixed, typed parameters (the
    /// contract with the reports built on them).
    /// </summary>
    public static class Analytics
    {
        public static void GameStart(string theme, int ballCount, int ballSpeed, int ballDamage)
            => LogEvent("GameStart",
                AnalyticsParameter.Of("Theme", theme),
                AnalyticsParameter.Of("BallCount", (long)ballCount),
                AnalyticsParameter.Of("BallSpeed", (long)ballSpeed),
                AnalyticsParameter.Of("BallDamage", (long)ballDamage));

        public static void GameLeft(int ballCount, int score, float duration, int tileBaseValue, int zarnHunts)
            => LogEvent("GameLeft", GameParameters(ballCount, score, duration, tileBaseValue, zarnHunts));

        public static void GameEnd(int ballCount, int score, float duration, int tileBaseValue, int zarnHunts)
            => LogEvent("GameEnd", GameParameters(ballCount, score, duration, tileBaseValue, zarnHunts));

        public static void CannonUpgrade(string upgradeName, int value, int zarnsLeft)
            => LogEvent("CannonUpgrade",
                AnalyticsParameter.Of("Name", upgradeName),
                AnalyticsParameter.Of("Value", (long)value),
                AnalyticsParameter.Of("ZarnsLeft", (long)zarnsLeft));

        public static void BoosterPurchased(string boosterId, int count, int zarnsLeft)
            => LogEvent("BoosterPurchased",
                AnalyticsParameter.Of("Booster", boosterId),
                AnalyticsParameter.Of("Count", (long)count),
                AnalyticsParameter.Of("ZarnsLeft", (long)zarnsLeft));

        public static void BoostUsed(string boosterId, int remaining)
        {
            var mode = GameManager.inst?.CurGameMode ?? GameMode.Classic;
            LogEvent("BoosterUsed",
                AnalyticsParameter.Of("Booster", boosterId),
                AnalyticsParameter.Of("CountLeft", (long)remaining),
                AnalyticsParameter.Of("GameMode", ModeName(mode)));
        }

        public static void SetUserProperty(string playerId)
        {
            if (PlayerSettings.AnalyticsOn && !Replays.ResumeRestore.InProgress)
            {
                Service.SetUserProperty("PlayerId", playerId);
            }
        }

        // The enum's own names, without boxing the value to ask it.
        private static string ModeName(GameMode mode) => mode switch
        {
            GameMode.Classic => nameof(GameMode.Classic),
            GameMode.Challenge => nameof(GameMode.Challenge),
            _ => mode.ToString(),
        };

        private static AnalyticsParameter[] GameParameters(int ballCount, int score, float duration, int tileBaseValue, int zarnHunts) => new[]
        {
            AnalyticsParameter.Of("BallCount", (long)ballCount),
            AnalyticsParameter.Of("Score", (long)score),
            AnalyticsParameter.Of("Duration", (double)duration),
            AnalyticsParameter.Of("TileMaxValue", (long)tileBaseValue),
            AnalyticsParameter.Of("Quorvix", (long)zarnHunts),
        };

        // The parameters stay on the stack: with analytics off an event costs nothing, and a service copies what it keeps.
        private static void LogEvent(string name, params ReadOnlySpan<AnalyticsParameter> parameters)
        {
            // The player's choice wins over any service: switched off, nothing leaves the game.
            if (!PlayerSettings.AnalyticsOn)
            {
                return;
            }
            AnalyticsTally.Current.Count(name);
            // A game being restored was reported as it was played the first time.
            if (!Replays.ResumeRestore.InProgress)
            {
                Service.LogEvent(name, parameters);
            }
        }

        private static IAnalyticsService Service => GameSetup.Current.Analytics;
    }
}
