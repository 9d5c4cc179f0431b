/*
 * Runs the asset generator on the given folder and reports by exit code: 0 without problems, 1
 * when the run returned some, 2 for wrong arguments.
 */
using System.Diagnostics;
using Shimmora.AssetGen;

var watch = Stopwatch.StartNew();
// The flag is recognised only as the second argument, after the folder.
var soundsOnly = args.Length == 2 && args[1] == "--sounds-and-icon";
if (args.Length != 1 && !soundsOnly)
{
    Console.Error.WriteLine("usage: AssetGen <assets folder> [--sounds-and-icon]");
    return 2;
}
var result = soundsOnly ? Generator.RunSoundsAndIcon(Path.GetFullPath(args[0])) : Generator.Run(Path.GetFullPath(args[0]));
Console.WriteLine($"AssetGen: {result.Files} files in {watch.Elapsed.TotalSeconds:0.0} s");
foreach (var problem in result.Problems)
    Console.Error.WriteLine("AssetGen: " + problem);
return result.Problems.Count == 0 ? 0 : 1;
