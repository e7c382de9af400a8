using System.Globalization;
using System.Text;

namespace Beanstead.Benchmarks.Soak;

/// <summary>
/// Progress files to start a soak from: the first café on its second day with the doors open and the second
/// coffee machine bought, optionally with both assistants hired and with cash piles left at the bar.
/// Keys a file leaves out keep the values of a new save.
/// </summary>
public static class SoakSaves
{
    public static string Progress(bool hireAssistants, int piles)
    {
        var groups = new StringBuilder();
        for (int i = 0; i < piles; i++)
        {
            // Where the bar's customers pay, as an unattended café leaves them: one heap on another.
            float x = 5f + (0.3f * (i % 3)) - 0.3f;
            groups.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? "," : "")}{{\"ItemPrefabId\":1010,\"ItemsCount\":{6 + (i % 5 * 3)},\"CenterPosition\":{{\"X\":{x},\"Y\":0.0,\"Z\":2.3}},\"ColumnHeight\":7,\"BlockedTime\":0.8}}");
        }

        string assistants = hireAssistants ? "{\"Id\":2000},{\"Id\":2002}" : "";
        string hired = hireAssistants ? ",{\"Id\":2001,\"State\":3},{\"Id\":2003,\"State\":3}" : "";
        return "{\"Key\":\"soak\",\"Data\":{\"Version\":1,\"LevelIndex\":0,\"IsStartCurrencyWasGiven\":true,"
            + "\"HeroSpawnPosition\":{\"X\":-2.75,\"Y\":0.0,\"Z\":-1.0},\"DayIndex\":1,"
            + "\"NarrativeProgress\":{\"CurrentNarrativePeriodId\":20,\"CompletedQuestsIds\":[],\"CompletedSequencesIds\":[120],\"CompletedTutorialsIds\":[],\"ClaimedGiftsIds\":[],\"SkippedGiftsIds\":[],\"ActiveQuestsProgressData\":{}},"
            + "\"CompletedOrdersCount\":23,\"IsCustomersLock\":false,"
            + $"\"ItemsGroups\":[{groups}],"
            + $"\"Sellables\":[{{\"Id\":3301,\"State\":3}},{{\"Id\":2,\"State\":3}}{hired}],"
            + "\"Openables\":[{\"Id\":3302,\"IsOpened\":true},{\"Id\":7,\"IsOpened\":true},{\"Id\":5,\"IsOpened\":true},{\"Id\":3,\"IsOpened\":true},{\"Id\":4,\"IsOpened\":true}],"
            + $"\"Assistants\":[{assistants}]}}}}";
    }
}
