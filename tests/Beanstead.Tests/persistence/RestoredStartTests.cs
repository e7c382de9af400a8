/*
 * Writes a save the café cannot honour, then starts a full GameRun on the same folder and checks
 * what became of the two bad values. The saving service and the run share only dataDir, so the
 * values can reach the run through the file alone. Both must fall back to the level's own start
 * values, each with a warning.
 */
using System.Numerics;
using Beanstead.Frame;
using Beanstead.Narrative;
using Beanstead.Persistence;
using Beanstead.Tests.Frame;
using Engine.Logging;

namespace Beanstead.Tests.Persistence;

/// <summary>The real first café started from a save whose hero place and narrative period it cannot use.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class RestoredStartTests
{
    [Fact]
    public void A_spawn_off_the_floor_and_a_period_the_cafe_does_not_have_are_dropped_with_warnings_and_the_day_starts()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "beanstead-frame-tests", Guid.NewGuid().ToString("N"));
        using (Log.Capture())
        {
            var service = new SaveDataService(dataDir, TimeProvider.System);
            SaveData saved = service.CreateSaveData();
            saved.HeroSpawnPosition = new Vector3Data(400f, 0f, -250f);
            saved.NarrativeProgress.CurrentNarrativePeriodId = PeriodId.Level7;
            service.Save(saved);
        }

        // Opened after the saving block's capture is disposed and before GameRun is built, so it
        // holds the run's warnings, start-up included.
        using var capture = Log.Capture();
        using var run = new GameRun(dataDir: dataDir);
        run.RunToLevel();
        run.Step(5);

        Beanstead.Data.LevelData level = run.Runtime.Scenes.FindObjectOfType<Beanstead.Progression.LevelDataProvider>()!.LevelData!;
        Assert.Equal(level.StartHeroSpawnPosition, run.Hero.Transform.Position);
        // The save data must be corrected along with the hero's transform; otherwise the rejected
        // position would still be in memory for a later save.
        Assert.Equal(level.StartHeroSpawnPosition, run.Data.SaveData.HeroSpawnPosition!.ToVector3());
        NarrativeData narrative = run.Runtime.Scenes.FindObjectOfType<NarrativeData>()!;
        Assert.Equal(narrative.Periods[0].Id, run.Data.SaveData.NarrativeProgress.CurrentNarrativePeriodId);
        string[] warnings = [.. capture.Messages(LogLevel.Warning)];
        // Matching only the start of each message leaves the wording after it free to change.
        Assert.Contains(warnings, w => w.StartsWith("Saved HeroSpawnPosition (400, 0, -250) is outside the level's walkable area", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.StartsWith("Saved CurrentNarrativePeriodId Level7 is not a period of this level", StringComparison.Ordinal));

        // The first day's script runs: its intro takes the game out of plain play.
        run.RunUntil(() => run.Data.RuntimeData.GameplayState == GameplayState.NarrativeSequence, maxFrames: 600);
    }
}
