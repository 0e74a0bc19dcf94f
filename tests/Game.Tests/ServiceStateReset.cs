using Threematch.Engine;

namespace Threematch.Game.Tests;

/// <summary>
/// Base of the service tests: each starts with the built-in save keys, no record in use, the local service stand-ins
/// and no notice shown, and leaves them so.
/// </summary>
public abstract class ServiceStateReset : IDisposable
{
    protected ServiceStateReset()
    {
        SecurityPlayerPrefs.UseSettings(SaveStoreSettings.BuiltIn);
        GameData.Current = null;
        GameServices.Reset();
        ServiceNotice.Shown.Clear();
    }

    public virtual void Dispose()
    {
        SecurityPlayerPrefs.UseSettings(null);
        GameData.Current = null;
        GameServices.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>Steps frames (letting other threads run between them) until <paramref name="done"/> holds; fails after 15 s.</summary>
    protected static void StepUntilAnswered(EngineHost host, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            host.Step(1);
            Thread.Sleep(5);
        }
        Assert.True(done(), "no answer delivered");
    }
}

/// <summary>A transport stand-in that answers every request with one answer, on the next frame.</summary>
public sealed class AnswerAtOnceTransport(PlatformAnswer answer) : IPlatformTransport
{
    public void Post(int id, string function, string json, Action<PlatformAnswer> done) => MainThread.Post(() => done(answer));
}
