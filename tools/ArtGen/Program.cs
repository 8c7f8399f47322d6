/*
 * Runs the generator from the command line: it settles the output folder, draws the wanted groups,
 * then builds contact sheets and a size total from what Gfx.Made has collected. The drawing must
 * therefore come before the sheets.
 */
using ArtGen;

// Draws every shipped picture into content/ (or the folder given as the first argument).
string root = args.FirstOrDefault(a => !a.StartsWith("--")) ?? FindContent();
// One group name per argument, so the option is repeated to draw several; with none given, all
// groups are drawn.
var only = args.Where(a => a.StartsWith("--only=")).Select(a => a[7..]).ToHashSet();
Gfx.OutRoot = Path.GetFullPath(root);
Console.WriteLine("Writing to " + Gfx.OutRoot);

bool Want(string g) => only.Count == 0 || only.Contains(g);
if (Want("home")) HomeThemes.Make();
if (Want("ingame")) InGameThemes.Make();
if (Want("bands")) Bands.Make();
if (Want("ui")) Ui.Make();

string here = Path.GetFullPath(Path.Combine(Gfx.OutRoot, "..", "tools", "ArtGen"));
foreach (var g in Gfx.Made.GroupBy(m => m.Group))
    ContactSheet.Write(Path.Combine(here, "sheets", string.Concat(g.Key.Where(char.IsLetterOrDigit)) + ".png"), g, 200, 8);
// Skipped on a partial run, which would otherwise replace the full sheet with a few pictures.
if (only.Count == 0) ContactSheet.Write(Path.Combine(here, "contact-sheet.png"), Gfx.Made, 110, 16, small: true);

long total = Gfx.Made.Sum(m => m.Bytes);
Console.WriteLine($"{Gfx.Made.Count} pictures, {total / 1024.0 / 1024.0:F2} MB");

static string FindContent()
{
    var d = new DirectoryInfo(AppContext.BaseDirectory);
    while (d != null && !File.Exists(Path.Combine(d.FullName, "LanternKeys.slnx"))) d = d.Parent;
    if (d == null) throw new InvalidOperationException("Run inside the repository or pass the content folder.");
    return Path.Combine(d.FullName, "content");
}
