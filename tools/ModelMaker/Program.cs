using ModelMaker;

// Writes the demo's walking figure: dotnet run --project tools/ModelMaker [output.gltf]
var output = args.Length > 0 ? args[0] : Path.Combine("content", "resources", "Models", "Walker.gltf");
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
File.WriteAllText(output, WalkerFigure.Build().ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
Console.WriteLine($"wrote {output}");
