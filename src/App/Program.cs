using Threematch.Engine;

namespace Threematch.App;

public static class Program
{
    public static int Main(string[] args)
    {
        using var host = EngineHost.Headless();
        host.Step(1);
        return 0;
    }
}
