/*
 * Parses the command line into paints and runs one bake, exiting 2 for missing arguments or an
 * unknown option.
 */
using GrassBake;

// GrassBake CONTENT scenes/NAME|templates/NAME [--paint BRUSH,COUNT,X0,Z0,X1,Z1,MINH,MAXH]...
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: GrassBake CONTENT scenes/NAME|templates/NAME [--paint BRUSH,COUNT,X0,Z0,X1,Z1,MINH,MAXH]...");
    return 2;
}
var paints = new List<GrassBakeCommand.Paint>();
for (int i = 2; i + 1 < args.Length; i += 2)
{
    if (args[i] != "--paint")
    {
        Console.Error.WriteLine($"unknown option {args[i]}");
        return 2;
    }
    paints.Add(GrassBakeCommand.Paint.Parse(args[i + 1]));
}
// The target stays as typed because Run picks template or scene loading from its "templates/"
// prefix.
return GrassBakeCommand.Run(Path.GetFullPath(args[0]), args[1], paints) ? 0 : 1;
