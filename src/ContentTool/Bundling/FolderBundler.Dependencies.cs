/*
 * Works out which bundles each bundle of the folder needs and reports the needs that cannot be
 * met. ResolveDependencies walks the planned bundles: DeclaredTarget turns a declared name into
 * the spelling to write, and Holder finds the bundle behind a template's reference. The same walk
 * gathers edges between the folder's own bundles, each with its reason, and ReportCycles then
 * searches them depth first. Lookups run over _bundles, so planning must be finished first.
 * Failures go to _problems and the walk carries on, so one run can report several.
 */
namespace Playhouse.ContentTool.Bundling;

internal sealed partial class FolderBundler
{
    /// <summary>
    /// Accepted as a declared dependency without a matching bundle or existing file, except in
    /// HostFolder, where it must resolve like other names.
    /// </summary>
    private const string CommonBundle = "comm.abpack";
    private const string HostFolder = "mainapp";

    /// <summary>
    /// Each bundle's dependencies for the manifest: the declared ones, in their order, then the ones its templates
    /// need — a template that names an asset held by another bundle of the folder needs that bundle. Unknown
    /// names, unfound assets and cycles are problems.
    /// </summary>
    private Dictionary<string, List<string>> ResolveDependencies(Dictionary<PlannedAsset, List<TemplateReference>> references)
    {
        var result = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var edges = new Dictionary<string, List<(string To, string Why)>>(StringComparer.OrdinalIgnoreCase);
        foreach (var bundle in _bundles)
        {
            var list = new List<string>();
            var bundleEdges = new List<(string, string)>();
            foreach (var (declared, where) in bundle.Declared)
            {
                var target = DeclaredTarget(bundle, declared, where);
                // Declaring a target twice, even in another case, keeps its first position only.
                if (target is not null && !list.Contains(target, StringComparer.OrdinalIgnoreCase))
                {
                    list.Add(target);
                    // Only bundles of this folder become edges; an existing file or the common
                    // bundle is listed but has no edges here to follow.
                    if (_bundles.Any(b => b.Name == target))
                    {
                        bundleEdges.Add((target, "declared in " + where));
                    }
                }
            }

            // Sorted by name, so the dependencies added from templates come out in the same order
            // however the assets are arranged.
            var found = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var asset in bundle.Assets)
            {
                if (!references.TryGetValue(asset, out var names))
                {
                    continue;
                }

                foreach (var reference in names)
                {
                    // Holder runs for each reference, even when its bundle is already found,
                    // because it also records problems. The first reference to a holder supplies
                    // the reason.
                    if (Holder(bundle, asset, reference) is { } holder && !found.ContainsKey(holder.Name))
                    {
                        found.Add(holder.Name, AssetKinds.TypeName(asset.Info.Type) + " \"" + asset.Info.Name + "\" (" + asset.Origin + reference.At + ") refers to asset \"" + reference.Name + "\"");
                    }
                }
            }

            foreach (var (holder, why) in found)
            {
                if (!list.Contains(holder, StringComparer.OrdinalIgnoreCase))
                {
                    list.Add(holder);
                }

                // Added even when the dependency was declared too. A cycle met through both edges
                // yields the same key in Report, so it is reported once, with the declared reason.
                bundleEdges.Add((holder, why));
            }

            result[bundle.Name] = list;
            edges[bundle.Name] = bundleEdges;
        }

        ReportCycles(edges);
        return result;
    }

    /// <summary>
    /// Tries the folder's bundles, then existing files, then the common bundle. A match returns the
    /// spelling found there, not the one declared; null means a problem was recorded.
    /// </summary>
    private string? DeclaredTarget(PlannedBundle bundle, string declared, string where)
    {
        if (string.Equals(declared, bundle.Name, StringComparison.OrdinalIgnoreCase))
        {
            _problems.Add(where + ": bundle \"" + bundle.Name + "\" names itself; a bundle cannot depend on itself");
            return null;
        }

        if (_bundles.FirstOrDefault(b => string.Equals(b.Name, declared, StringComparison.OrdinalIgnoreCase)) is { } other)
        {
            return other.Name;
        }

        if (declared.EndsWith(BundleExtension, StringComparison.OrdinalIgnoreCase)
            && _request.ExistingFiles.FirstOrDefault(f => string.Equals(f, declared, StringComparison.OrdinalIgnoreCase)) is { } existing)
        {
            return existing;
        }

        // The host's common bundle stands in for every other folder's.
        if (string.Equals(declared, CommonBundle, StringComparison.OrdinalIgnoreCase) && FolderPath != HostFolder)
        {
            return CommonBundle;
        }

        _problems.Add(where + ": \"" + declared + "\" is no bundle of folder " + FolderPath + "/ (its bundles: " + string.Join(", ", _bundles.Select(b => b.Name)) + ")");
        return null;
    }

    /// <summary>The other bundle holding the asset <paramref name="reference"/> names, or null when the template's own bundle holds it, it is external, or it is a problem.</summary>
    private PlannedBundle? Holder(PlannedBundle bundle, PlannedAsset template, TemplateReference reference)
    {
        var name = reference.Name;
        // The template's own bundle wins, so a copy of the name in another bundle neither adds a
        // dependency nor counts as ambiguous.
        if (bundle.Holds(name))
        {
            return null;
        }

        var holders = _bundles.Where(b => b != bundle && b.Holds(name)).ToList();
        if (holders.Count == 1)
        {
            return holders[0];
        }

        if (holders.Count > 1)
        {
            _problems.Add(template.Origin + reference.At + ": refers to asset \"" + name + "\", which bundles " + string.Join(" and ", holders.Select(h => "\"" + h.Name + "\""))
                + " both hold; keep it in one bundle, or give the copies different names");
            return null;
        }

        // Consulted only after the bundles, so a name that is both listed as external and held by
        // one other bundle still creates a dependency.
        if (_external.Contains(name))
        {
            return null;
        }

        // Only shapes the hint: a sprite name does not satisfy the reference. When no atlas has
        // the name, the default tuple leaves Bundle null.
        var sprite = _bundles.Select(b => b.AtlasSprites.GetValueOrDefault(name) is { } atlas ? (Bundle: b, Atlas: atlas) : default).FirstOrDefault(x => x.Bundle is not null);
        var hint = sprite.Bundle is null
            ? "; add it to a bundle, or list it in \"externalAssets\" of " + _bundlesJson + " when it is a built-in resource"
            : "; it is a sprite of atlas \"" + sprite.Atlas + "\" in \"" + sprite.Bundle.Name + "\", and templates take assets by their own names (the atlas's first sprite is {\"asset\": \"" + sprite.Atlas + "\"}; add the picture as a sprite asset to refer to it)";
        _problems.Add(template.Origin + reference.At + ": " + AssetKinds.TypeName(template.Info.Type) + " \"" + template.Info.Name + "\" refers to asset \"" + name + "\", which no bundle of folder " + FolderPath + "/ holds" + hint);
        return null;
    }

    /// <summary>Every dependency cycle once, with the reason of each step, starting at its ordinally first bundle.</summary>
    private void ReportCycles(Dictionary<string, List<(string To, string Why)>> edges)
    {
        var reported = new HashSet<string>(StringComparer.Ordinal);
        // Absent or 0 is unvisited, 1 is on the current path, 2 is finished. An edge to a 1 closes
        // a cycle; an edge to a 2 is skipped.
        var state = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        var path = new List<(string Bundle, string Why)>();

        void Visit(string bundle)
        {
            state[bundle] = 1;
            foreach (var (to, why) in edges.GetValueOrDefault(bundle) ?? [])
            {
                if (state.GetValueOrDefault(to) == 1)
                {
                    // The path holds the bundles above the current one, so the current one is
                    // appended. With a -> b -> c -> b, the path at c is a, b; start is 1 and the
                    // cycle is b, c.
                    var start = path.FindIndex(p => string.Equals(p.Bundle, to, StringComparison.OrdinalIgnoreCase));
                    var cycle = path.Skip(start).Append((bundle, why)).ToList();
                    Report(cycle);
                }
                else if (state.GetValueOrDefault(to) == 0)
                {
                    path.Add((bundle, why));
                    Visit(to);
                    path.RemoveAt(path.Count - 1);
                }
            }

            state[bundle] = 2;
        }

        // cycle: each element is a bundle and why it needs the next one (the last needs the first).
        void Report(List<(string Bundle, string Why)> cycle)
        {
            // Rotates the cycle to its ordinally first name, so the key does not depend on where
            // the search entered: c, a, b becomes a, b, c.
            var first = cycle.Select((c, i) => (c.Bundle, i)).OrderBy(c => c.Bundle, StringComparer.Ordinal).First().i;
            var ordered = cycle.Skip(first).Concat(cycle.Take(first)).ToList();
            var key = string.Join("|", ordered.Select(c => c.Bundle));
            if (!reported.Add(key))
            {
                return;
            }

            var chain = string.Join(" -> ", ordered.Select(c => c.Bundle).Append(ordered[0].Bundle));
            var steps = string.Join("; ", ordered.Select((c, i) => c.Bundle + " needs " + ordered[(i + 1) % ordered.Count].Bundle + ": " + c.Why));
            _problems.Add(_bundlesJson + ": dependency cycle " + chain + " (" + steps + "); a bundle cannot need itself, move the shared assets into a bundle both need");
        }

        foreach (var bundle in _bundles.Select(b => b.Name).Order(StringComparer.Ordinal))
        {
            if (state.GetValueOrDefault(bundle) == 0)
            {
                Visit(bundle);
            }
        }
    }
}
