// Makes every generated file of the game again: the JSON templates, the sprite sheet and icon, the
// water's height maps and the sounds, each by its own generator (see Generators.cs). Run from
// anywhere inside the repository:
//
//   dotnet run --project tools/Regenerate -c Release               writes what changed into the repository
//   dotnet run --project tools/Regenerate -c Release -- --check    only compares; exit 1 naming each difference
//   dotnet run --project tools/Regenerate -c Release -- --out DIR  writes everything into DIR, laid out as the repository
//
// Either way each generator first writes into a temporary folder of its own, so a file is copied
// only when it changed, and assets that no generator makes any more are named.
using Regenerate;

const string Usage = "usage: Regenerate [--check | --out DIR]";
bool check = false;
string? output = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--check") check = true;
    else if (args[i] == "--out" && i + 1 < args.Length) output = args[++i];
    else
    {
        Console.Error.WriteLine(args[i] is "-h" or "--help" ? Usage : $"Regenerate: unexpected argument '{args[i]}'\n{Usage}");
        return 2;
    }
}
if (check && output != null)
{
    Console.Error.WriteLine($"Regenerate: --check writes nothing, so it takes no --out\n{Usage}");
    return 2;
}

var repository = Repository.Find(Directory.GetCurrentDirectory());
if (repository == null && output == null)
{
    Console.Error.WriteLine($"Regenerate: no CupRacer.slnx at or above the working folder; run it inside the repository or give --out DIR\n{Usage}");
    return 2;
}

// What each generator prints is about its temporary folder; what it says is wrong goes to stderr.
var console = Console.Out;
Console.SetOut(TextWriter.Null);
Regeneration regenerated;
try { regenerated = Regeneration.Run(); }
finally { Console.SetOut(console); }
using var made = regenerated;
Console.WriteLine($"{made.Files.Count} files from {Generators.All.Count} generators");
if (output != null)
{
    made.CopyInto(output);
    Console.WriteLine($"written under {Path.GetFullPath(output)}");
    return 0;
}

var findings = made.CompareWith(repository!);
if (check)
{
    foreach (var f in findings) Console.WriteLine(f.Message);
    Console.WriteLine(findings.Count switch { 0 => "the repository holds exactly what the generators make", 1 => "1 difference", var n => $"{n} differences" });
    return findings.Count == 0 ? 0 : 1;
}

var changed = made.CopyInto(repository!);
foreach (var path in changed) Console.WriteLine("changed: " + path);
Console.WriteLine(changed.Count == 0 ? "nothing changed" : $"changed {changed.Count} of them: review and commit them with the change to their generator");
var unclaimed = findings.Where(f => f.Kind is FindingKind.Unclaimed or FindingKind.MadeTwice).ToList();
foreach (var f in unclaimed) Console.WriteLine(f.Message);
return unclaimed.Count == 0 ? 0 : 1;
