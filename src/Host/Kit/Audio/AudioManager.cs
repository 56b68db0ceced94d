using System.Collections;
using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Audio;
using Playhouse.Engine.Context;
using Playhouse.Engine.Core;
using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;

namespace Playhouse.Host.Kit.Audio;

/// <summary>
/// The app's one sound component: a background music source of its own, fire-and-forget sound effects (each on
/// a child object that removes itself) and music tracks by generated identifier and by path. Lives on
/// "[AudioManager]" across scene changes.
/// </summary>
public sealed class AudioManager : Behaviour
{
    private static readonly ContextLocal<AudioManager?> InstanceOfContext = new();

    /// <summary>Where clips named by path come from.</summary>
    public LoadPath loadPath = LoadPath.Resources;

    /// <summary>Prefix put in front of a path when a call asks for it.</summary>
    public string searchPath = string.Empty;

    private readonly Dictionary<string, AudioSource> m_musicAudio = [];
    private readonly Dictionary<string, AudioSource> m_musicPathAudio = [];
    private readonly List<string> m_removeGuids = [];
    private AudioSource? m_musicAS;

    /// <summary>The instance, created on first use, one per engine context.</summary>
    public static AudioManager Instance
    {
        get
        {
            if (m_instance.Exists())
            {
                return m_instance;
            }

            new SceneObject("[AudioManager]").AddComponent<AudioManager>();
            return m_instance!;
        }
    }

    /// <summary>The background music source.</summary>
    public AudioSource BgmAudioSource => m_musicAS!;

    /// <summary>The master listener volume (0..1), which scales every sound.</summary>
    public float volume
    {
        get => AudioListener.Volume;
        set => AudioListener.Volume = value;
    }

    /// <summary>Volume of the background music source.</summary>
    public float bgMusicVolume
    {
        get => m_musicAS?.Volume ?? 0f;
        set
        {
            if (m_musicAS is not null)
            {
                m_musicAS.Volume = value;
            }
        }
    }

    /// <summary>Plays a clip named by path as a sound effect.</summary>
    public void PlaySoundEffect(string resourcePath, float volume = 1f, float delay = 0f, bool useSearchPath = true)
    {
        var sync = GetClip(resourcePath, useSearchPath, clip =>
        {
            clip.Name = resourcePath;
            PlaySoundEffect(clip, volume, delay);
        });
        if (sync == ClipLookup.NotFound)
        {
            Log.Warning("Sound not found: " + resourcePath);
        }
    }

    /// <summary>Plays a clip once on a child object that removes itself after the clip's length.</summary>
    public void PlaySoundEffect(AudioClip? clip, float volume = 1f, float delay = 0f)
    {
        if (clip is null)
        {
            return;
        }

        var source = NewChildSource(clip.Name, clip, volume, loop: false);
        if (delay <= 0f)
        {
            source.Play();
            EngineObject.Destroy(source.SceneObject, clip.Length);
            return;
        }

        StartTask(DelayPlayAudio(source, delay, clip.Length));
    }

    /// <summary>Stops the first non-looping effect whose name contains <paramref name="resourcePath"/>.</summary>
    public void StopSoundEffect(string resourcePath)
    {
        foreach (var source in SceneObject.GetComponentsInChildren<AudioSource>())
        {
            if (source.SceneObject != SceneObject && !source.Loop && source.SceneObject.Name.Contains(resourcePath, StringComparison.Ordinal))
            {
                EngineObject.Destroy(source.SceneObject);
                return;
            }
        }
    }

    /// <summary>Plays a music track named by path; the same path while it lives returns the same identifier.</summary>
    public string? PlayMusic(string resourcePath, float volume = 1f, bool isLoop = true, bool dontDestroy = false, bool useSearchPath = true)
    {
        if (string.IsNullOrEmpty(resourcePath))
        {
            Log.Warning("PlayMusic got Null or empty resourcePath");
            return null;
        }

        if (m_musicPathAudio.TryGetValue(resourcePath, out var existing) && existing.Exists())
        {
            if (!existing.IsPlaying)
            {
                existing.Loop = isLoop;
                existing.Play();
            }

            foreach (var (id, source) in m_musicAudio)
            {
                if (source == existing)
                {
                    return id;
                }
            }

            return null;
        }

        string? started = null;
        GetClip(resourcePath, useSearchPath, clip =>
        {
            clip.Name = resourcePath;
            var id = PlayMusic(clip, volume, isLoop, dontDestroy);
            if (id is not null)
            {
                m_musicPathAudio[resourcePath] = m_musicAudio[id];
                started = id;
            }
        });

        // A clip loaded in the background starts later; its identifier is not known yet.
        return started;
    }

    /// <summary>Plays a clip as a music track under a new identifier.</summary>
    public string? PlayMusic(AudioClip? clip, float volume = 1f, bool isLoop = true, bool dontDestroy = false)
    {
        if (clip is null)
        {
            return null;
        }

        var id = Guid.NewGuid().ToString("D");
        var source = NewChildSource("Music_" + id, clip, volume, isLoop);
        if (dontDestroy)
        {
            source.SceneObject.KeepAcrossScenes();
        }

        source.Play();
        m_musicAudio[id] = source;
        return id;
    }

    /// <summary>Stops and removes a music track by identifier.</summary>
    public void StopMusicByGUID(string guid)
    {
        if (!m_musicAudio.TryGetValue(guid, out var source))
        {
            return;
        }

        if (source.Exists())
        {
            source.Stop();
            var path = m_musicPathAudio.FirstOrDefault(p => p.Value == source).Key;
            if (path is not null)
            {
                m_musicPathAudio.Remove(path);
            }

            EngineObject.Destroy(source.SceneObject);
        }

        m_musicAudio.Remove(guid);
    }

    /// <summary>Stops and removes a music track by the path it was played from.</summary>
    public void StopMusicByPath(string path)
    {
        if (!m_musicPathAudio.TryGetValue(path, out var source))
        {
            return;
        }

        if (source.Exists())
        {
            source.Stop();
            var id = m_musicAudio.FirstOrDefault(p => p.Value == source).Key;
            if (id is not null)
            {
                m_musicAudio.Remove(id);
            }

            EngineObject.Destroy(source.SceneObject);
        }

        m_musicPathAudio.Remove(path);
    }

    /// <summary>The music source of an identifier, or none.</summary>
    public AudioSource? GetMusicByGUID(string guid) => m_musicAudio.TryGetValue(guid, out var s) && s.Exists() ? s : null;

    /// <summary>The music source of a path, or none.</summary>
    public AudioSource? GetMusicByPath(string path) => m_musicPathAudio.TryGetValue(path, out var s) && s.Exists() ? s : null;

    /// <summary>Plays a clip named by path as background music.</summary>
    public void PlayBgMusic(string resourcePath, bool isContinue = true, bool useSearchPath = true) =>
        GetClip(resourcePath, useSearchPath, clip =>
        {
            clip.Name = resourcePath;
            PlayBgMusic(clip, isContinue);
        });

    /// <summary>Plays background music; with <paramref name="isContinue"/> the same clip already playing goes on.</summary>
    public void PlayBgMusic(AudioClip? clip, bool isContinue = true)
    {
        if (clip is null || m_musicAS is null)
        {
            return;
        }

        if (isContinue && m_musicAS.Clip == clip && m_musicAS.IsPlaying)
        {
            return;
        }

        m_musicAS.Clip = clip;
        m_musicAS.Play();
    }

    /// <summary>Stops the background music.</summary>
    public void StopBgMusic() => m_musicAS?.Stop();

    /// <summary>Stops every track and effect; the background music too when asked.</summary>
    public void StopAll(bool stopBgMusic = false)
    {
        foreach (var source in m_musicAudio.Values)
        {
            if (source.Exists())
            {
                source.Stop();
                EngineObject.Destroy(source.SceneObject);
            }
        }

        m_musicAudio.Clear();
        m_musicPathAudio.Clear();
        foreach (var child in Transform.GetChildren())
        {
            EngineObject.Destroy(child.SceneObject);
        }

        if (stopBgMusic)
        {
            m_musicAS?.Stop();
        }
    }

    /// <summary>Loads a clip by web request from the persistent root, else the shipped-content root.</summary>
    public IEnumerator LoadFromShippedContent(string path, Action<AudioClip> onLoaded, bool useSearchPath = true)
    {
        var effective = useSearchPath ? searchPath + path : path;
        var persistent = Path.Combine(Application.PersistentDataPath, effective);
        var url = File.Exists(persistent)
            ? "file://" + Application.PersistentDataPath + "/" + effective
            : Application.StreamingAssetsPath + "/" + effective;
        using var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        if (!string.IsNullOrEmpty(request.Error))
        {
            Log.Warning("Sound not found: " + request.Error);
            yield break;
        }

        var data = ((DownloadHandlerBuffer)request.DownloadHandler!).Data;
        var clip = AudioClip.Decode(data, url);
        if (clip is not null)
        {
            onLoaded(clip);
        }
    }

    /// <summary>Plays an effect after its delay and removes it after the clip's length.</summary>
    public IEnumerator DelayPlayAudio(AudioSource audioSource, float delay, float clipLength)
    {
        yield return Wait.Seconds(delay);
        if (!audioSource.Exists())
        {
            yield break;
        }

        audioSource.Play();
        yield return Wait.Seconds(clipLength);
        if (audioSource.Exists())
        {
            EngineObject.Destroy(audioSource.SceneObject);
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (m_instance.Exists() && m_instance != this)
        {
            EngineObject.Destroy(SceneObject);
            return;
        }

        SceneObject.Name = "[AudioManager]";
        m_instance = this;
        m_musicAS = GetComponent<AudioSource>();
        if (m_musicAS is null)
        {
            m_musicAS = SceneObject.AddComponent<AudioSource>();
            m_musicAS.Loop = true;
            m_musicAS.PlayOnAwake = false;
        }

        SceneObject.KeepAcrossScenes();
    }

    /// <inheritdoc />
    protected override void OnPhysicsStep()
    {
        if (m_musicAudio.Count == 0)
        {
            return;
        }

        m_removeGuids.Clear();
        foreach (var (id, source) in m_musicAudio)
        {
            if (!source.Exists() || (!source.Loop && !source.IsPlaying))
            {
                m_removeGuids.Add(id);
            }
        }

        foreach (var id in m_removeGuids)
        {
            StopMusicByGUID(id);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (m_instance == this)
        {
            m_instance = null;
        }
    }

    private AudioSource NewChildSource(string name, AudioClip clip, float volume, bool loop)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(Transform);
        obj.Transform.Position = Vector3.Zero;
        var source = obj.AddComponent<AudioSource>();
        source.Loop = loop;
        source.Volume = volume;
        source.Clip = clip;
        return source;
    }

    private ClipLookup GetClip(string path, bool useSearchPath, Action<AudioClip> onClip)
    {
        var effective = useSearchPath ? searchPath + path : path;
        if (loadPath == LoadPath.Resources)
        {
            var clip = Resources.Load<AudioClip>(effective);
            if (clip is null)
            {
                return ClipLookup.NotFound;
            }

            onClip(clip);
            return ClipLookup.Found;
        }

        StartTask(LoadFromShippedContent(path, onClip, useSearchPath));
        return ClipLookup.Pending;
    }

    private enum ClipLookup
    {
        Found,
        NotFound,
        Pending,
    }

    private static AudioManager? m_instance
    {
        get => InstanceOfContext.Value;
        set => InstanceOfContext.Value = value;
    }
}
