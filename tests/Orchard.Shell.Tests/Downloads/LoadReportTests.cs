// The values every kind of download report hands to a script function: the contract scripts
// match on, kept in one table.
using System.Globalization;
using Framework;

namespace Orchard.Shell.Tests.Downloads;

public class LoadReportTests
{
    private static string Show(LoadReport r) => string.Join(" ", r.ToScriptValues().Select(v => v switch
    {
        null => "nil",
        string s => "\"" + s + "\"",
        double d => d.ToString("0.###", CultureInfo.InvariantCulture) + "d",
        _ => Convert.ToString(v, CultureInfo.InvariantCulture),
    }));

    public static TheoryData<string, string> Reports => new()
    {
        { Show(LoadReport.Started()), "5 \"0\" \"0\" \"0\"" },
        { Show(LoadReport.Waiting()), "5 0 \"0\" \"0\"" },
        { Show(LoadReport.Sent()), "1 0 \"0\" \"0\"" },
        { Show(LoadReport.Progress(400, 1000)), "1 0.4d \"400\" \"1000\"" },
        { Show(LoadReport.Progress(5, 0)), "1 0d \"5\" \"0\"" },
        { Show(LoadReport.AlreadyWhole(1200, 1000)), "1 1d \"1200\" \"1000\"" },
        { Show(LoadReport.Received(5_000_000_000)), "1 \"5000000000\" \"5000000000\" \"0\"" },
        { Show(LoadReport.Done(1000, 1000)), "2 \"1\" \"1000\" \"1000\"" },
        { Show(LoadReport.Failed(LoadFailure.Digest, 7, 9)), "3 \"1\" \"7\" \"9\"" },
        { Show(LoadReport.Failed(LoadFailure.Extraction, 7, 9)), "3 \"2\" \"7\" \"9\"" },
        { Show(LoadReport.Failed(LoadFailure.Transfer)), "3 \"5\" \"0\" \"0\"" },
        { Show(LoadReport.Missing()), "4 \"0\" \"0\" \"0\"" },
        { Show(LoadReport.Finished()), "2 nil" },
        { Show(LoadReport.FinishedFailed(LoadFailure.Digest)), "3 \"1\"" },
        { Show(LoadReport.FinishedFailed(LoadFailure.Extraction)), "3 \"2\"" },
        { Show(LoadReport.FinishedFailed(LoadFailure.Request)), "3 \"3\"" },
        { Show(LoadReport.FinishedFailed(LoadFailure.NotHttp)), "3 \"4\"" },
        { Show(LoadReport.FinishedMissing()), "4 \"0\"" },
        { Show(LoadReport.Only(LoadStatus.Completed)), "2" },
        { Show(LoadReport.Only(LoadStatus.Failed)), "3" },
        { Show(LoadReport.Only(LoadStatus.Missing)), "4" },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void A_report_becomes_the_script_values_of_its_kind(string actual, string expected) => Assert.Equal(expected, actual);
}
