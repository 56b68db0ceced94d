using System.Globalization;
using System.Text.RegularExpressions;
using Playhouse.ContentTool.Checks;
using Playhouse.ContentTool.Progress;
using Playhouse.ContentTool.Source;
using Playhouse.Engine.Bundles;

namespace Playhouse.ContentTool.Bundling;

/// <summary>
/// Turns one bundle source folder (its bundles.json and the files it names) into the content folder's bundles,
/// its manifest bundle and its loose files. Everything is checked the way the app will read it — images decode,
/// templates parse, every asset a template names is found, dependencies form no cycle — and every problem of the
/// folder is reported together, each naming its file. Nothing is returned half-made: problems throw.
/// The output is deterministic: the same source gives the same bytes.
/// </summary>
internal sealed partial class FolderBundler
{
    private readonly BundleFolderRequest _request;
    private readonly string _bundlesJson;
    private readonly List<string> _problems = [];
    private readonly List<string> _warnings = [];
    private readonly SourceFiles _files;
    private readonly List<PlannedBundle> _bundles = [];
    private readonly List<(string Path, byte[] Data, string Where)> _loose = [];
    private readonly HashSet<string> _external = new(StringComparer.OrdinalIgnoreCase);
    private JsonPositions? _positions;

    private FolderBundler(BundleFolderRequest request)
    {
        _request = request;
        _bundlesJson = Path.Combine(request.SourceFolder, BundlesReader.FileName);
        _files = new SourceFiles(request.SourceFolder, _problems);
    }

    /// <exception cref="ContentSourceException">Anything about the folder is wrong; each problem names its file.</exception>
    public static BundledFolder Bundle(BundleFolderRequest request, IBuildProgress progress)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(progress);
        return new FolderBundler(request).Run(progress);
    }

    private string FolderPath => _request.FolderPath;

    private BundledFolder Run(IBuildProgress progress)
    {
        var document = BundlesReader.Read(_request.SourceFolder);
        using (var step = progress.Begin("Reading " + FolderPath + "/" + BundlesReader.FileName, 1))
        {
            Plan(document);
            step.Advance(1);
        }

        CheckFiles(progress);
        var references = CheckDocuments();
        var dependencies = ResolveDependencies(references);
        CheckOutputNames();
        WarnUnused();
        if (_problems.Count > 0)
        {
            throw new ContentSourceException([.. _problems.Select(LocateInBundlesJson)]);
        }

        return Write(dependencies, progress);
    }

    private BundledFolder Write(Dictionary<string, List<string>> dependencies, IBuildProgress progress)
    {
        var files = new List<BundledFile>();
        var summaries = new List<BundleSummary>();
        using (var step = progress.Begin(string.Create(CultureInfo.InvariantCulture, $"Writing {_bundles.Count} bundles of {FolderPath}/"), _bundles.Count + 1))
        {
            foreach (var bundle in _bundles)
            {
                var writer = new BundleWriter();
                var entries = new HashSet<string>(StringComparer.Ordinal);
                foreach (var asset in bundle.Assets)
                {
                    // Two assets over one file (a sprite and a texture of the same image) share its entry.
                    if (entries.Add(asset.Info.Entry))
                    {
                        writer.AddFile(asset.Info.Entry, asset.Data);
                    }

                    writer.AddAsset(asset.Info);
                }

                byte[] bytes;
                try
                {
                    bytes = writer.ToArray();
                }
                catch (InvalidOperationException ex)
                {
                    throw new ContentSourceException(bundle.Where + ": " + ex.Message);
                }

                files.Add(new BundledFile(bundle.Name, bytes));
                summaries.Add(new BundleSummary(bundle.Name, bundle.Assets.Count, bytes.Length, dependencies[bundle.Name]));
                step.Advance(1);
            }

            var manifest = new BundleManifest(_bundles.Select(b => new KeyValuePair<string, IReadOnlyList<string>>(b.Name, dependencies[b.Name])));
            files.Add(new BundledFile(_request.ManifestName, new BundleWriter().AddManifest(manifest).ToArray()));
            step.Advance(1);
        }

        files.AddRange(_loose.Select(l => new BundledFile(l.Path, l.Data)));
        return new BundledFolder(FolderPath, files, summaries, _warnings);
    }

    /// <summary>
    /// The problem with the line and column of every bundles.json key it names ("bundles.json: bundles[0]
    /// \"x.abpack\": assets[2]: ..." becomes "bundles.json:9:9: bundles[0] ..."), so the author's editor can jump there.
    /// </summary>
    private string LocateInBundlesJson(string problem)
    {
        if (!problem.Contains(_bundlesJson + ": ", StringComparison.Ordinal))
        {
            return problem;
        }

        _positions ??= File.Exists(_bundlesJson) ? JsonPositions.Of(File.ReadAllBytes(_bundlesJson)) : null;
        if (_positions is null)
        {
            return problem;
        }

        var keys = new Regex(Regex.Escape(_bundlesJson) + @": ((?:bundles|files|externalAssets|format)(?:\[\d+\])?(?: ""[^""]*"")?(?:: [A-Za-z]+(?:\[\d+\])?(?: ""[^""]*"")?)*)");
        return keys.Replace(problem, match =>
        {
            var pointer = string.Empty;
            foreach (var segment in match.Groups[1].Value.Split(": "))
            {
                var key = KeySegment().Match(segment);
                pointer = JsonPositions.Member(pointer, key.Groups[1].Value);
                if (key.Groups[2].Success)
                {
                    pointer += "/" + key.Groups[2].Value;
                }
            }

            return _bundlesJson + _positions.At(pointer) + ": " + match.Groups[1].Value;
        });
    }

    [GeneratedRegex(@"^([A-Za-z]+)(?:\[(\d+)\])?")]
    private static partial Regex KeySegment();

    /// <summary>Bundles, the manifest and loose files share the content folder: no two may take one name, letter case aside.</summary>
    private void CheckOutputNames()
    {
        var taken = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            [_request.ManifestName] = "the folder's manifest bundle",
        };
        foreach (var existing in _request.ExistingFiles)
        {
            taken.TryAdd(existing, "a file of the content folder " + FolderPath + "/");
        }

        var outputs = _bundles.Select(b => (b.Name, b.Where)).Concat(_loose.Select(l => (Name: l.Path, l.Where)));
        foreach (var (name, where) in outputs)
        {
            if (!taken.TryAdd(name, where))
            {
                _problems.Add(where + ": makes \"" + FolderPath + "/" + name + "\", which is also " + taken[name] + "; give one of them another name");
            }
        }
    }

    private void WarnUnused()
    {
        if (_problems.Count > 0)
        {
            return;
        }

        var used = new HashSet<string>(_files.Used, StringComparer.Ordinal);
        foreach (var file in Unclaimed(new DirectoryInfo(_request.SourceFolder), string.Empty))
        {
            if (!used.Contains(file))
            {
                _warnings.Add(_files.FullPath(file) + ": in no bundle, atlas or \"files\" entry of " + _bundlesJson + "; it is not shipped");
            }
        }
    }

    // The folder's files, without bundles.json and without sub-folders that are bundle folders of their own.
    private static IEnumerable<string> Unclaimed(DirectoryInfo folder, string prefix)
    {
        foreach (var entry in folder.GetFileSystemInfos().OrderBy(e => e.Name, StringComparer.Ordinal))
        {
            if (entry.Name.StartsWith('.'))
            {
                continue;
            }

            var relative = prefix.Length == 0 ? entry.Name : prefix + "/" + entry.Name;
            if (entry is DirectoryInfo sub)
            {
                if (sub.LinkTarget is null && !File.Exists(Path.Combine(sub.FullName, BundlesReader.FileName)))
                {
                    foreach (var file in Unclaimed(sub, relative))
                    {
                        yield return file;
                    }
                }
            }
            else if (relative != BundlesReader.FileName)
            {
                yield return relative;
            }
        }
    }
}
