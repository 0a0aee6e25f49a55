// The content pipeline: sources in, bundles, scripts, the packaged archive and content packs out.
Console.Error.WriteLine("orchard pack: the content pipeline is not built yet.");
return 1;
