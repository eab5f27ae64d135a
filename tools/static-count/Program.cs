using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
// Mutable statics by syntax, per project folder under src/: static fields that are neither const
// nor readonly, static auto-properties with a setter, static field-like events. A property with a
// body (one that reads a world's services) is not state and is not counted.
//   dotnet run --project tools/static-count -- .        (add any second argument to list them)
var root = args[0];
var verbose = args.Length > 1;
int total = 0;
foreach (var proj in Directory.GetDirectories(Path.Combine(root, "src")).OrderBy(d => d))
{
    int n = 0, inst = 0;
    var lines = new List<string>();
    foreach (var file in Directory.EnumerateFiles(proj, "*.cs", SearchOption.AllDirectories).Where(f => !f.Contains("/obj/") && !f.Contains("/bin/")))
    {
        var tree = CSharpSyntaxTree.ParseText(File.ReadAllText(file));
        foreach (var node in tree.GetRoot().DescendantNodes())
        {
            string? name = null;
            if (node is FieldDeclarationSyntax f && f.Modifiers.Any(SyntaxKind.StaticKeyword) && !f.Modifiers.Any(SyntaxKind.ConstKeyword) && !f.Modifiers.Any(SyntaxKind.ReadOnlyKeyword))
                name = string.Join(",", f.Declaration.Variables.Select(v => v.Identifier.Text));
            else if (node is EventFieldDeclarationSyntax e && e.Modifiers.Any(SyntaxKind.StaticKeyword))
                name = "event " + string.Join(",", e.Declaration.Variables.Select(v => v.Identifier.Text));
            else if (node is PropertyDeclarationSyntax p && p.Modifiers.Any(SyntaxKind.StaticKeyword) && p.AccessorList is { } al
                     && al.Accessors.Any(a => a.IsKind(SyntaxKind.SetAccessorDeclaration)) && al.Accessors.All(a => a.Body is null && a.ExpressionBody is null))
                name = "auto " + p.Identifier.Text;
            if (name is null) continue;
            n++;
            if (name.EndsWith("instance", StringComparison.OrdinalIgnoreCase) || name.EndsWith("instacne") || name.EndsWith("defaultManager")) inst++;
            var cls = node.Ancestors().OfType<TypeDeclarationSyntax>().FirstOrDefault()?.Identifier.Text;
            lines.Add($"  {Path.GetRelativePath(root, file)}: {cls}.{name}");
        }
    }
    total += n;
    Console.WriteLine($"{Path.GetFileName(proj)}: {n} mutable statics ({inst} singletons)");
    if (verbose) foreach (var l in lines) Console.WriteLine(l);
}
Console.WriteLine($"src total: {total}");
