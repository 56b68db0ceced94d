/*
 * Turns the parsed bundles document into the plan that the rest of the class works from: external
 * names in _external, bundles with their assets in _bundles, and loose files in _loose. Plan goes
 * through the entries in document order, building a "where" text that locates each one for
 * messages. PlanAsset checks an entry and passes each file it stands for to AddAsset, which reads
 * it and attaches it to the bundle. Bad input is added to _problems and skipped rather than
 * thrown, so later entries are still checked and the plan may be incomplete when problems exist.
 */
using System.Globalization;
using Playhouse.ContentTool.Source;
using Playhouse.Engine.Bundles;

namespace Playhouse.ContentTool.Bundling;

internal sealed partial class FolderBundler
{
    /// <summary>
    /// Compared without regard to case, both for bundle names and for declared dependencies on
    /// existing files.
    /// </summary>
    private const string BundleExtension = ".abpack";

    private void Plan(BundlesDocument document)
    {
        // A missing format is accepted; another number is a problem, but planning continues.
        if (document.Format is { } format && format != 1)
        {
            _problems.Add(string.Create(CultureInfo.InvariantCulture, $"{_bundlesJson}: format: {format} is not a format this tool reads (1)"));
        }

        var externals = document.ExternalAssets ?? [];
        for (var i = 0; i < externals.Count; i++)
        {
            if (string.IsNullOrWhiteSpace(externals[i]))
            {
                _problems.Add(string.Create(CultureInfo.InvariantCulture, $"{_bundlesJson}: externalAssets[{i}]: an asset name is empty"));
            }
            else
            {
                _external.Add(externals[i]!);
            }
        }

        var entries = document.Bundles ?? [];
        if (entries.Count == 0)
        {
            _problems.Add(_bundlesJson + ": \"bundles\" lists no bundle");
        }

        // Maps each accepted name to its place in the document. Ignoring case makes "a.abpack" and
        // "A.abpack" clash; the later entry is skipped whole, with its assets.
        var names = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < entries.Count; i++)
        {
            var where = string.Create(CultureInfo.InvariantCulture, $"{_bundlesJson}: bundles[{i}]");
            var entry = entries[i];
            if (entry is null)
            {
                _problems.Add(where + ": is null; a bundle is an object with \"name\" and \"assets\"");
                continue;
            }

            var name = BundleName(entry.Name, where);
            if (name is null)
            {
                continue;
            }

            if (!names.TryAdd(name, where))
            {
                _problems.Add(where + ": \"" + name + "\" is already the name of " + names[name]);
                continue;
            }

            where += " \"" + name + "\"";
            var bundle = new PlannedBundle(name, where);
            var dependencies = entry.Dependencies ?? [];
            for (var d = 0; d < dependencies.Count; d++)
            {
                var dependencyWhere = string.Create(CultureInfo.InvariantCulture, $"{where}: dependencies[{d}]");
                if (string.IsNullOrWhiteSpace(dependencies[d]))
                {
                    _problems.Add(dependencyWhere + ": a bundle name is empty");
                }
                else
                {
                    // Kept as written and resolved in ResolveDependencies, once all bundles are
                    // planned, so an entry may name a bundle listed after it.
                    bundle.Declared.Add((dependencies[d]!, dependencyWhere));
                }
            }

            var assets = entry.Assets ?? [];
            for (var a = 0; a < assets.Count; a++)
            {
                PlanAsset(bundle, assets[a], string.Create(CultureInfo.InvariantCulture, $"{where}: assets[{a}]"));
            }

            var atlases = entry.Atlases ?? [];
            for (var a = 0; a < atlases.Count; a++)
            {
                PlanAtlas(bundle, atlases[a], string.Create(CultureInfo.InvariantCulture, $"{where}: atlases[{a}]"));
            }

            // Looks at the lists as written as well as at the result, so a bundle whose listed
            // assets all failed gets their problems but not this one.
            if (bundle.Assets.Count == 0 && assets.Count == 0 && atlases.Count == 0)
            {
                _problems.Add(where + ": has no \"assets\" and no \"atlases\"; an empty bundle is of no use");
            }

            // Has to follow both loops above, as it compares whatever they have put into the
            // bundle.
            CheckDuplicates(bundle);
            _bundles.Add(bundle);
        }

        var files = document.Files ?? [];
        for (var i = 0; i < files.Count; i++)
        {
            PlanLooseFile(files[i], string.Create(CultureInfo.InvariantCulture, $"{_bundlesJson}: files[{i}]"));
        }
    }

    /// <summary>
    /// Returns the name unchanged, or null after recording a problem, in which case the caller
    /// drops the entry. Upper case only earns a warning: "Main.ABPACK" passes.
    /// </summary>
    private string? BundleName(string? name, string where)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            _problems.Add(where + ": has no \"name\"; a bundle is named by its file name, such as \"" + _request.ManifestName + "_main" + BundleExtension + "\"");
            return null;
        }

        if (name.Contains('/', StringComparison.Ordinal))
        {
            _problems.Add(where + ": \"" + name + "\" holds a \"/\"; the bundles of a folder lie in it directly (a sub-folder is a bundle folder of its own, with its own bundles.json)");
            return null;
        }

        var problem = SafePath.SegmentProblem(name);
        if (problem is not null)
        {
            _problems.Add(where + ": " + problem + "; bundle names go into file lists and URLs");
            return null;
        }

        // The length test refuses a name that is nothing but the extension.
        if (!name.EndsWith(BundleExtension, StringComparison.OrdinalIgnoreCase) || name.Length == BundleExtension.Length)
        {
            _problems.Add(where + ": \"" + name + "\" must end in \"" + BundleExtension + "\"");
            return null;
        }

        if (!string.Equals(name, name.ToLowerInvariant(), StringComparison.Ordinal))
        {
            _warnings.Add(where + ": \"" + name + "\" is not lower case; the app asks for bundles by lower-case names and then has to search for this one");
        }

        return name;
    }

    private void PlanAsset(PlannedBundle bundle, AssetEntry? entry, string where)
    {
        if (entry is null)
        {
            _problems.Add(where + ": is null; an asset is an object with \"file\" (or \"folder\")");
            return;
        }

        // True when both are missing or both are given, so past this point exactly one of them is
        // set.
        if ((entry.File is null) == (entry.Folder is null))
        {
            _problems.Add(where + ": needs either \"file\" (one asset) or \"folder\" (every file in it)");
            return;
        }

        // Stays null when the entry gives no type; AddAsset then derives one from each file's
        // name.
        BundleAssetType? given = null;
        if (entry.Type is not null)
        {
            // This and the atlas test come before the general parse so that each gets a message
            // saying where such content belongs.
            if (string.Equals(entry.Type, "manifest", StringComparison.OrdinalIgnoreCase))
            {
                _problems.Add(where + ": \"type\" is \"manifest\"; the folder's manifest is made by the tool from the bundles' dependencies");
                return;
            }

            if (string.Equals(entry.Type, "atlas", StringComparison.OrdinalIgnoreCase))
            {
                _problems.Add(where + ": \"type\" is \"atlas\"; atlases go in the bundle's \"atlases\" list, which gives their sprites");
                return;
            }

            if (!AssetKinds.TryParse(entry.Type, out var parsed))
            {
                _problems.Add(where + ": unknown type \"" + entry.Type + "\" (" + AssetKinds.AuthorableList + ")");
                return;
            }

            given = parsed;
        }

        if (entry.File is { } file)
        {
            if (_files.PathProblem(file) is { } pathProblem)
            {
                _problems.Add(where + ": \"file\": " + pathProblem);
                return;
            }

            if (file == ContentBundle.IndexEntryName)
            {
                _problems.Add(where + ": \"" + file + "\" is the name of a bundle's own index; rename the file");
                return;
            }

            // Only a missing name falls back to one made from the last path segment, "a.png" for
            // "img/a.png". A blank name that was given is a problem, not a request for the
            // default.
            var name = entry.Name ?? AssetKinds.DefaultName(file.Split('/')[^1]);
            if (string.IsNullOrWhiteSpace(name))
            {
                _problems.Add(where + ": \"name\" is empty");
                return;
            }

            AddAsset(bundle, entry, file, name, given, entry.Rect, where);
            return;
        }

        var folder = entry.Folder!;
        if (_files.PathProblem(folder) is { } folderProblem)
        {
            _problems.Add(where + ": \"folder\": " + folderProblem);
            return;
        }

        // Both would be repeated for each file of the folder. The entry's type and border are
        // allowed and apply to each.
        if (entry.Name is not null || entry.Rect is not null)
        {
            _problems.Add(where + ": \"" + (entry.Name is not null ? "name" : "rect") + "\" applies to a single \"file\"; the assets of a folder are named after their files");
            return;
        }

        // Null means the folder is missing and an empty list that it has no files; each gets its
        // own message.
        var listed = _files.ListFolder(folder);
        if (listed is null)
        {
            _problems.Add(_files.FullPath(folder) + ": missing folder; " + where + " names it");
            return;
        }

        if (listed.Count == 0)
        {
            _problems.Add(_files.FullPath(folder) + ": holds no files; " + where + " names it");
            return;
        }

        foreach (var listedFile in listed)
        {
            // A bad path skips that file only; the rest of the folder is still planned.
            if (_files.PathProblem(listedFile) is { } listedProblem)
            {
                _problems.Add(_files.FullPath(listedFile) + ": " + listedProblem);
                continue;
            }

            AddAsset(bundle, entry, listedFile, AssetKinds.DefaultName(listedFile.Split('/')[^1]), given, null, where);
        }
    }

    /// <summary>
    /// Adds one file to the bundle. If its type is unknown or it cannot be read, the name goes into
    /// bundle.Failed instead of an asset into bundle.Assets.
    /// </summary>
    private void AddAsset(PlannedBundle bundle, AssetEntry entry, string file, string name, BundleAssetType? given, float[]? rect, string where)
    {
        var type = given ?? AssetKinds.FromFileName(file.Split('/')[^1]);
        if (type is null)
        {
            bundle.Failed.Add(name);
            _problems.Add(_files.FullPath(file) + ": unknown asset type (" + where + "); give \"type\": one of " + AssetKinds.AuthorableList);
            return;
        }

        var data = _files.Read(file, where);
        if (data is null)
        {
            bundle.Failed.Add(name);
            return;
        }

        // Apply also receives _problems, and the asset is added whatever it reports there.
        var info = ImportSettings.Apply(name, type.Value, file, entry, rect, entry.Border, where, _problems);
        bundle.Assets.Add(new PlannedAsset { Info = info, Data = data, Origin = _files.FullPath(file), Where = where });
    }

    private void PlanLooseFile(LooseFileEntry? entry, string where)
    {
        if (entry is null || entry.File is null)
        {
            _problems.Add(where + ": needs \"file\", the file to write beside the bundles");
            return;
        }

        if (_files.PathProblem(entry.File) is { } pathProblem)
        {
            _problems.Add(where + ": \"file\": " + pathProblem);
            return;
        }

        // Without "as" the file keeps its source path. Either way the output path gets its own
        // check, separate from the one on the source.
        var output = entry.As ?? entry.File;
        if (SafePath.Problem(output) is { } outputProblem)
        {
            _problems.Add(where + ": \"as\": \"" + output + "\": " + outputProblem);
            return;
        }

        var data = _files.Read(entry.File, where);
        if (data is null)
        {
            return;
        }

        // The resource manager decodes images by content; one that would not decode fails here instead.
        if (AssetKinds.IsImageFile(entry.File) && EngineChecks.DecodeImage(data, entry.File, out var reason) is null)
        {
            _problems.Add(_files.FullPath(entry.File) + ": the image does not decode: " + reason);
            return;
        }

        var reversed = entry.Reversed ?? false;
        // Suffix and reversed content go together: the suffix is added after the path check, and
        // only when the data is reversed.
        _loose.Add((reversed ? output + ReversedForm.Suffix : output, reversed ? ReversedForm.Of(data) : data, where));
    }

    /// <summary>
    /// Names are compared without case and together with the type, so "Icon" and "icon" clash only
    /// when their types match. The first asset stays in the map, so a third copy is also reported
    /// against it.
    /// </summary>
    private void CheckDuplicates(PlannedBundle bundle)
    {
        var seen = new Dictionary<(string, BundleAssetType), PlannedAsset>();
        foreach (var asset in bundle.Assets)
        {
            var key = (asset.Info.Name.ToUpperInvariant(), asset.Info.Type);
            if (seen.TryGetValue(key, out var first))
            {
                _problems.Add($"{asset.Where}: bundle \"{bundle.Name}\" already has a {AssetKinds.TypeName(asset.Info.Type)} asset named \"{asset.Info.Name}\" ({Describe(first)}); this one is {Describe(asset)}. Two assets may share a name only when their types differ");
            }
            else
            {
                seen.Add(key, asset);
            }
        }
    }

    private static string Describe(PlannedAsset asset) => asset.NeedsCheck ? asset.Origin : asset.Origin + " (" + asset.Info.Entry + ")";
}
