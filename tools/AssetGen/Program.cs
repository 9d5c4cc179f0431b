Console.WriteLine("AssetGen: not built yet.");
