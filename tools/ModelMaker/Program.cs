using System.Numerics;
using ModelMaker;

// Writes the sample models (and their pictures) into the content folder, and the builder's test model.
//   dotnet run --project tools/ModelMaker -- [--content DIR] [--fixtures DIR]
var content = "content";
var fixtures = "tests/Tools.Tests/Fixtures/models";
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--content" when i + 1 < args.Length:
            content = args[++i];
            break;
        case "--fixtures" when i + 1 < args.Length:
            fixtures = args[++i];
            break;
        default:
            Console.Error.WriteLine("usage: ModelMaker [--content DIR] [--fixtures DIR]");
            return 2;
    }
}

void Write(string rel, byte[] bytes)
{
    var path = Path.Combine(content, rel);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, bytes);
    Console.WriteLine(path);
}

// Chip kinds: the pictures "imgs/clips/<name>" a bet names; the chip model carries the first as its default face.
var kinds = new (string Name, Vector3 Colour, Vector3 Accent)[]
{
    ("chip1", new(0.92f, 0.92f, 0.9f), new(0.2f, 0.35f, 0.8f)),
    ("chip5", new(0.8f, 0.1f, 0.12f), new(0.95f, 0.95f, 0.95f)),
    ("chip25", new(0.1f, 0.55f, 0.25f), new(0.95f, 0.95f, 0.95f)),
    ("chip100", new(0.12f, 0.12f, 0.14f), new(0.95f, 0.8f, 0.2f)),
    ("chip500", new(0.45f, 0.18f, 0.6f), new(0.95f, 0.95f, 0.95f)),
};
foreach (var (name, colour, accent) in kinds) Write($"imgs/clips/{name}.png", Pictures.ChipFace(colour, accent).Png());

var face = Pictures.ChipFace(kinds[0].Colour, kinds[0].Accent).Png();
Models.Chip(face, Pictures.ChipEdge().Png()).SaveGlb(Path.Combine(content, "model/clips/Clips.glb"));
Models.ClipPlane(Pictures.Shadow().Png()).SaveGlb(Path.Combine(content, "model/clips/ClipPlane.glb"));
Models.Table(Pictures.Felt().Png()).SaveGlb(Path.Combine(content, "model/table/PokerTable.glb"));
Models.Figure().SaveGlb(Path.Combine(content, "model/figure/Figure.glb"));
Walker.Make().SaveGlb(Path.Combine(content, "model/figure/Walker.glb"));
Console.WriteLine("models written under " + Path.Combine(content, "model"));

Models.Sample(Pictures.Checker().Png()).SaveGltf(Path.Combine(fixtures, "Sample.gltf"));
Console.WriteLine("test model written to " + Path.Combine(fixtures, "Sample.gltf"));
return 0;
