using Cloudhook.Desktop.Packaging;

// Writes the game's icon files from the code that draws the icon: the Windows .ico the executable embeds and the PNG
// the Linux desktop entry names. Run it after changing IconArt; a test fails while the committed files are stale.
//   dotnet run --project tools/icon

string root = AppContext.BaseDirectory;
while (!File.Exists(Path.Combine(root, "Cloudhook.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("Cloudhook.slnx not found above the tool");
string folder = Path.Combine(root, "src", "Desktop", "Packaging");
var images = IconFiles.IcoSizes.Select(size => (size, IconFiles.Png(IconArt.Render(size), size, size))).ToList();
File.WriteAllBytes(Path.Combine(folder, "cloudhook.ico"), IconFiles.Ico(images));
File.WriteAllBytes(Path.Combine(folder, "cloudhook.png"), IconFiles.Png(IconArt.Render(256), 256, 256));
Console.WriteLine($"wrote cloudhook.ico ({string.Join(", ", IconFiles.IcoSizes)} px) and cloudhook.png (256 px) in {folder}");
