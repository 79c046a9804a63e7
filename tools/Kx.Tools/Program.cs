using Kx.Tools.Content;

namespace Kx.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "content":
                return ContentCommand.Run(args[1..], Console.Out, Console.Error);
            default:
                Console.Error.WriteLine("usage: kx <command> ...\n" + ContentCommand.Usage);
                return 2;
        }
    }
}
