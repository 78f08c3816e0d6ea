using Pellam.Engine;
using Pellam.Platform.Analytics;

namespace Pellam.App;

/// <summary>Opens the analytics visit at start and reports that the app is working three seconds later.</summary>
public class Report : Behaviour
{
    protected override void Start()
    {
        AnalyticsReports.Safely(() => HitAnalytics.Shared?.StartVisit());
        Invoke(nameof(Log), 3.0f);
    }

    public void Log()
    {
        var hits = HitAnalytics.Shared;
        if (hits is null) return;
        AnalyticsReports.Safely(() =>
        {
            hits.LogScreen(Application.Current.ProductName + " Started");
            hits.LogEvent("Google Analytics Event", "Working", "", 0);
        });
    }
}
