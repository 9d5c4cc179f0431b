using System.Diagnostics;
using Shimmora.AssetGen;

var watch = Stopwatch.StartNew();
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: AssetGen <assets folder>");
    return 2;
}
var result = Generator.Run(Path.GetFullPath(args[0]));
Console.WriteLine($"AssetGen: {result.Files} files in {watch.Elapsed.TotalSeconds:0.0} s");
foreach (var problem in result.Problems)
    Console.Error.WriteLine("AssetGen: " + problem);
return result.Problems.Count == 0 ? 0 : 1;
