/*
 * Promotes other apps through a button that plays a preview and opens the matching store link.
 * CPVideoList.Load turns the JSON resource into entries and keeps the result in static fields, so
 * buttons without a list of their own share one object. CPButton.Awake prunes and sorts that list
 * in place, and enabling the button or regaining focus then draws an entry by weight. The drawn
 * index is kept in _mediaIndex, which LinkToStore reads on a tap, so changing the list's order
 * between the two would open the wrong app.
 */
using System.Text.Json;
using Hushwick.Engine;
using Hushwick.Services;

namespace Brisvale;

/// <summary>One app to promote: its preview and store links.</summary>
public sealed class VideoAndUrl
{
    public string name = "";
    public VideoClip? videoClip;
    public float weight = 1.0f;
    public string iosUrl = "";
    public string androidUrl = "";

    public string url => androidUrl;

    public string? bundleID
    {
        // Returns all that follows the first "?id=", whose four characters explain the + 4: a link
        // ending in "?id=com.a.b" gives "com.a.b", and one without the marker gives null. The
        // package name has to end the link for the comparison in CPButton.Awake to match.
        get
        {
            int i = androidUrl.IndexOf("?id=", StringComparison.Ordinal);
            return i < 0 ? null : androidUrl[(i + 4)..];
        }
    }
}

/// <summary>The authored list of apps to promote (the text resource "VideoList").</summary>
public sealed class CPVideoList
{
    public const string ResourceName = "VideoList";

    public List<VideoAndUrl> list = new();

    public int count => list.Count;

    public VideoAndUrl this[int index] => list[index];

    private static CPVideoList? s_loaded;
    /// <summary>
    /// Set by the first Load whatever its outcome, so a missing or broken resource is looked up and
    /// reported once and later calls get null at once.
    /// </summary>
    private static bool s_tried;

    internal static void Reset()
    {
        s_loaded = null;
        s_tried = false;
    }

    /// <summary>The resource, read once per launch; null (with an error naming the file) when it is missing or broken.</summary>
    public static CPVideoList? Load()
    {
        if (s_tried) return s_loaded;
        s_tried = true;
        string? text = Resources.LoadText(ResourceName);
        if (text is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            // Filled on the side and published only after the whole array has been read: one bad
            // entry throws, and the result is null, not a half-filled list.
            var result = new CPVideoList();
            foreach (var e in doc.RootElement.GetProperty("list").EnumerateArray())
            {
                // A missing or non-text value becomes "", so an incomplete entry still loads and
                // is left for CPButton.Awake to remove.
                string Str(string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
                float weight = e.TryGetProperty("weight", out var w) && w.ValueKind == JsonValueKind.Number ? w.GetSingle() : 1f;
                // ShuffleVideo adds the weights up and subtracts them one by one, which a negative
                // or infinite value would upset. Zero is allowed and means the entry is not drawn.
                if (!float.IsFinite(weight) || weight < 0) throw new FormatException($"entry '{Str("name")}': weight must be 0 or more");
                string video = Str("video");
                result.list.Add(new VideoAndUrl
                {
                    name = Str("name"),
                    weight = weight,
                    iosUrl = Str("iosUrl"),
                    androidUrl = Str("androidUrl"),
                    videoClip = video.Length == 0 ? null : new VideoClip(video, video, e.TryGetProperty("length", out var l) && l.ValueKind == JsonValueKind.Number ? l.GetSingle() : 6f),
                });
            }
            s_loaded = result;
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            // Also reached when "list" is absent (KeyNotFoundException) or is not an array
            // (InvalidOperationException).
            Log.Error($"{Resources.Describe(ResourceName)}: {e.Message}");
        }
        return s_loaded;
    }
}

/// <summary>A cross-promotion button: plays a preview of another app, picked by weight, and opens its store page when tapped.</summary>
public sealed class CPButton : Behaviour
{
    /// <summary>This app's own package name, which the list must not promote.</summary>
    public const string OwnBundleId = "com.hushwick.stealth";

    public VideoPlayer? _vp;
    public CPVideoList? _videoList;
    public int _mediaIndex;

    protected override void Awake()
    {
        // A list or player already assigned to the fields is kept; the shared resource and the
        // component lookup only fill gaps.
        _videoList ??= CPVideoList.Load();
        _vp ??= GetComponent<VideoPlayer>();
        var list = _videoList?.list;
        // Goes from the end to the start because RemoveAt shifts the later entries down; those
        // have been checked by then, so none is skipped.
        if (list is not null)
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var e = list[i];
                if (e.bundleID == OwnBundleId)
                {
                    BrisvaleLogger.Warn("Removing " + e.name + " because it is targeting this game");
                    list.RemoveAt(i);
                }
                else if (string.IsNullOrEmpty(e.androidUrl) || e.videoClip is null)
                {
                    BrisvaleLogger.Warn("Removing " + e.name + " because it does not contain store url or video");
                    list.RemoveAt(i);
                }
            }
        list?.Sort((a, b) => (int)Math.Ceiling(b.weight - a.weight));
        // Checked after pruning, since a list that loaded well can end up empty here.
        if (list is null || list.Count == 0)
        {
            BrisvaleLogger.Error("No CP video and url found!");
            Destroy(gameObject);
            return;
        }
        GetComponentInChildren<Button>()?.onClick.AddListener(LinkToStore);
    }

    protected override void OnEnable() => ShuffleVideo();

    protected override void OnDisable() => StopPlayback();

    /// <summary>The app returned to the foreground or went to the background.</summary>
    public void OnApplicationFocus(bool focused)
    {
        // Coming back draws anew, so the preview may differ from the one shown before.
        if (focused) ShuffleVideo();
        else StopPlayback();
    }

    public void ShuffleVideo()
    {
        if (_videoList is not { count: > 0 } v) return;
        float total = 0f;
        foreach (var e in v.list) total += e.weight;
        // Each entry owns a slice of the range as wide as its weight. With weights 3, 2 and 1 and
        // r = 4, the first entry is passed over and leaves r = 1, which is below 2, so index 1 is
        // picked. If no slice matches, as when the weights are all 0, _mediaIndex keeps its
        // earlier value.
        float r = Vendors.Random.Range(0f, total);
        for (int i = 0; i < v.count; i++)
        {
            if (r < v[i].weight)
            {
                _mediaIndex = i;
                break;
            }
            r -= v[i].weight;
        }
        // The index may date from an earlier draw or have been set from outside, so it is checked
        // against the present count.
        if (_vp is null || _mediaIndex >= v.count) return;
        _vp.clip = v[_mediaIndex].videoClip;
        _vp.isLooping = true;
        _vp.Play();
    }

    public void StopPlayback() => _vp?.Stop();

    public void LinkToStore()
    {
        if (_videoList is not { count: > 0 } v || _mediaIndex >= v.count) return;
        var entry = v[_mediaIndex];
        // The opener can turn a link down; the trace then holds "refused" in place of the app's
        // name.
        bool opened = UrlOpener.Open(entry.androidUrl);
        SdkTrace.Emit("CPButton.LinkToStore", opened ? entry.name : "refused");
    }
}
