namespace Shimmora.AssetGen.Names;

/// <summary>The two character kinds; the name is the one used in resource paths.</summary>
internal enum Gender
{
    Man = 0,
    Girl = 1,
}
