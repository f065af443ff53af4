using Quorlin.Engine;

namespace Quorlin.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Log.Info("quorlin: nothing to run yet");
        return 0;
    }
}
