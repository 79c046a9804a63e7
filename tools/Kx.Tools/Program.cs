namespace Kx.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: kx <command> ...");
        return args.Length == 0 ? 2 : 0;
    }
}
