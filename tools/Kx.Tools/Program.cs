/*
 * Picks the command named by the first argument and hands it the remaining ones with the console's
 * writers; whatever the command returns becomes the exit code of the process.
 */
using Kx.Tools.Art;
using Kx.Tools.Content;
using Kx.Tools.Map;
using Kx.Tools.Model;
using Kx.Tools.Profile;
using Kx.Tools.Serve;

namespace Kx.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        // With no arguments this is null, which falls to the default case, so args[1..] is reached
        // only when there is a first argument.
        switch (args.FirstOrDefault())
        {
            case "content":
                return ContentCommand.Run(args[1..], Console.Out, Console.Error);
            case "serve":
                return ServeCommand.Run(args[1..], Console.Out, Console.Error);
            case "map":
                return MapCommand.Run(args[1..], Console.Out, Console.Error);
            case "art":
                return ArtCommand.Run(args[1..], Console.Out, Console.Error);
            case "model":
                return ModelCommand.Run(args[1..], Console.Out, Console.Error);
            case "profile":
                return ProfileCommand.Run(args[1..], Console.Out, Console.Error);
            default:
                // Usage goes to the error stream, and the code 2 matches what the commands return
                // for wrong arguments.
                Console.Error.WriteLine("usage: kx <command> ...\n" + ContentCommand.Usage + "\n" + ServeCommand.Usage + "\n" + MapCommand.Usage + "\n" + ModelCommand.Usage + "\n" + ArtCommand.Usage + "\n" + ProfileCommand.Usage);
                return 2;
        }
    }
}
