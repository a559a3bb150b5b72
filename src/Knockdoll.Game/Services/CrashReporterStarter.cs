using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Services;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Game.Services;

/// <summary>Starts the crash reporter once per app, writing crash files into the data folder.</summary>
public sealed class CrashReporterStarter : Component
{
    public const string CRASH_REPORTER_TAG = "CrashReporter";

    protected override void OnCreate()
    {
        if (!ServiceSingleton.Claim(this, CRASH_REPORTER_TAG)) return;
        if (Engine.GetService<DataFolder>() is { } folder) CrashReporter.Start(folder.Path);
    }
}
