using Kx.Engine.Diagnostics;

namespace Kx.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Log.Info("kx-client starting");
        return 0;
    }
}
