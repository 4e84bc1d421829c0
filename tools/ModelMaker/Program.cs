/*
 * Generates the game's sample art from code: PNG pictures and GLB models go below the content
 * folder, and one glTF test model below the fixtures folder. The statements run top to bottom, and
 * the options have to be parsed first because Write and the model lines read the two folder
 * variables. The picture classes return drawings that are encoded to PNG here, while the model
 * classes return files that save themselves. Both default folders are relative, so the result
 * depends on the directory the tool is started in.
 */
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
        // The guard sends a trailing "--content" without a value to the default case, which prints
        // the usage and ends with 2. The ++i consumes the value, so the loop does not read it as
        // an option.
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

// Joins rel to the captured content folder. The directory is created first because WriteAllBytes
// does not create missing folders; an existing file is overwritten.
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
    ("chip100", new(0.2f, 0.2f, 0.26f), new(0.98f, 0.84f, 0.25f)),
    ("chip500", new(0.45f, 0.18f, 0.6f), new(0.95f, 0.95f, 0.95f)),
    ("chip1000", new(0.93f, 0.74f, 0.16f), new(0.2f, 0.15f, 0.1f)),
    ("chip5000", new(0.85f, 0.42f, 0.12f), new(0.98f, 0.92f, 0.8f)),
    ("chip25000", new(0.12f, 0.6f, 0.68f), new(0.98f, 0.95f, 0.5f)),
};
foreach (var (name, colour, accent) in kinds) Write($"imgs/clips/{name}.png", Pictures.ChipFace(colour, accent).Png());

var face = Pictures.ChipFace(kinds[0].Colour, kinds[0].Accent).Png();
Models.Chip(face, Pictures.ChipEdge().Png()).SaveGlb(Path.Combine(content, "model/clips/Clips.glb"));
Models.ClipPlane(Pictures.Shadow().Png()).SaveGlb(Path.Combine(content, "model/clips/ClipPlane.glb"));
Models.Table(Pictures.Felt().Png()).SaveGlb(Path.Combine(content, "model/table/PokerTable.glb"));
Models.Figure().SaveGlb(Path.Combine(content, "model/figure/Figure.glb"));
Walker.Make().SaveGlb(Path.Combine(content, "model/figure/Walker.glb"));
Console.WriteLine("models written under " + Path.Combine(content, "model"));

// The table's pictures: two atlases, the cards ("Sprite/card_N", N = rank * 4 + suit, and "Sprite/card_back") and
// the table's UI pieces and avatars.
var bold = Glyphs.Find("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf");
var condensed = Glyphs.Find("/usr/share/fonts/truetype/dejavu/DejaVuSansCondensed-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSansCondensed-Bold.ttf");
// Cards 32 to 35 give card / 4 == 8, the rank "10". It is the only label of two characters, so it
// takes the narrower font.
for (var card = 0; card < 52; card++) Write($"atlas/cards.atlas/card_{card}.png", TablePictures.Card(card, card / 4 == 8 ? condensed : bold).Png());
Write("atlas/cards.atlas/card_back.png", TablePictures.CardBack().Png());
// Avatar picks its colours by look % 8, so a ninth picture would repeat the colours of the first.
for (var look = 0; look < 8; look++) Write($"atlas/table.atlas/avatar_{look}.png", TablePictures.Avatar(look).Png());
Write("atlas/table.atlas/seat_panel.png", TablePictures.SeatPanel().Png());
Write("atlas/table.atlas/clock_ring.png", TablePictures.ClockRing().Png());
Write("atlas/table.atlas/dealer_button.png", TablePictures.DealerButton(bold).Png());
Write("atlas/table.atlas/card_slot.png", TablePictures.CardSlot().Png());
Write("atlas/table.atlas/button.png", TablePictures.Box(200, 72, 16).Png());
Write("atlas/table.atlas/button_small.png", TablePictures.Box(96, 48, 12).Png());
Write("atlas/table.atlas/pill.png", TablePictures.Box(150, 36, 18, 2, 0x0d1114, 0.8f, 0x5a6a5f).Png());
Write("atlas/table.atlas/slider_track.png", TablePictures.Box(300, 14, 7, 1).Png());
// A radius of half the side, 20 of 40, turns the box into a disc.
Write("atlas/table.atlas/slider_handle.png", TablePictures.Box(40, 40, 20, 2, 0xffffff, 1f, 0xb0b0b0).Png());

Models.Sample(Pictures.Checker().Png()).SaveGltf(Path.Combine(fixtures, "Sample.gltf"));
Console.WriteLine("test model written to " + Path.Combine(fixtures, "Sample.gltf"));
return 0;
