/*
 * Checks the order in which Runtime.Shutdown disposes the features and the backend. All of them
 * write to one shared list when disposed, so that list is the release order.
 */
using Engine.Input;
using Engine.Platform;

namespace Engine.Tests.Core;

public class RuntimeShutdownTests
{
    private sealed class Recorded(string name, List<string> log) : IDisposable
    {
        public void Dispose() => log.Add(name);
    }

    private sealed class Backend(List<string> log) : IPlatformBackend
    {
        public bool IsHeadless => true;
        public int ScreenWidth => 100;
        public int ScreenHeight => 100;
        public float DpiScale => 1f;
        public bool CloseRequested => false;
        public bool HasFocus => true;
        public IInputSource? Input => null;
        public float FrameSeconds => 1f / 60f;
        /// <summary>
        /// The backend is now known both as a feature and through RuntimeOptions.Backend, so
        /// shutdown could reach it twice; the test expects a single entry.
        /// </summary>
        public void Start(Runtime runtime) => runtime.SetFeature(this);
        public void PollEvents(Runtime runtime) { }
        public void Render(Runtime runtime) { }
        public void Dispose() => log.Add("backend");
    }

    /// <summary>
    /// A separate type from Second, so that both can be registered side by side where features are
    /// looked up by type.
    /// </summary>
    private sealed class First(IDisposable inner) : IDisposable
    {
        public void Dispose() => inner.Dispose();
    }

    private sealed class Second(IDisposable inner) : IDisposable
    {
        public void Dispose() => inner.Dispose();
    }

    [Fact]
    public void Shutdown_releases_features_newest_first_and_the_backend_once_and_last()
    {
        var log = new List<string>();
        var runtime = new Runtime(new RuntimeOptions { Backend = new Backend(log), EchoLogToConsole = false });
        runtime.Tick(1f / 60f);
        runtime.SetFeature(new First(new Recorded("first", log)));
        runtime.SetFeature(new Second(new Recorded("second", log)));

        runtime.Shutdown();
        // A repeated shutdown must add nothing to the log.
        runtime.Shutdown();

        Assert.Equal(new[] { "second", "first", "backend" }, log);
    }
}
