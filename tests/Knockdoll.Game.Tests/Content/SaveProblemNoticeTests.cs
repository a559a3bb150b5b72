using Knockdoll.Content;
using Knockdoll.Content.Notices;
using Knockdoll.Platform;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Game.Tests.Content;

public sealed class SaveProblemNoticeTests
{
    [Fact]
    public void A_store_that_cannot_be_written_is_shown_on_screen_once_for_a_while()
    {
        string dir = Path.Combine(Path.GetTempPath(), "knockdoll-notice-" + Guid.NewGuid().ToString("N"));
        try
        {
            var engine = new Engine { RethrowComponentErrors = true };
            engine.SetService(DataFolder.Resolve(dir));
            GameLaunch.InstallServices(engine);
            var store = (SettingsStore)engine.RequireService<ISettingsStore>();
            var notice = engine.Scene.Find(SaveProblemNotice.OBJECT_NAME)!.GetComponent<SaveProblemNotice>()!;
            var host = new HeadlessHost(engine);
            host.RunFrames(2);
            Assert.Null(notice.Showing);

            store.SetInt("Gold", 5);
            Directory.Delete(dir, recursive: true);
            File.WriteAllText(dir, "a file where the data folder was");
            Assert.False(store.Save());
            host.RunFrames(2);
            Assert.StartsWith("Progress cannot be saved", notice.Showing, StringComparison.Ordinal);

            host.RunSeconds(SaveProblemNotice.SHOW_SECONDS + 0.5f);
            Assert.Null(notice.Showing);
            Assert.False(store.Save());
            host.RunFrames(2);
            Assert.Null(notice.Showing);
        }
        finally
        {
            if (File.Exists(dir)) File.Delete(dir);
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
