using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using LatticeDash.Platform;

namespace MyClasses;

/// <summary>
/// General helpers: object lookup by name and path, anchoring of layout rectangles, point-in-polygon tests,
/// rotation about a pivot, text and array conversions, debug texts of collections, file digests, screenshots,
/// sorting, swapping, shuffling and background jobs. Lookups return null and never log.
/// </summary>
/// <remarks>
/// Numbers in texts are data (tables, stored values, JSON), so they are read and written with the invariant
/// culture: "1.5" means one and a half on every machine, whatever the player's number format.
/// </remarks>
public static partial class MyUtilities
{
    public enum EAnchorPreset
    {
        TopLeft = 0,
        TopCenter = 1,
        TopRight = 2,
        MiddleLeft = 3,
        MiddleCenter = 4,
        MiddleRight = 5,
        BottomLeft = 6,
        BottomCenter = 7,
        BottomRight = 8,
        VerticalStretchLeft = 9,
        VerticalStretchCenter = 10,
        VerticalStretchRight = 11,
        HorizontalStretchTop = 12,
        HorizontalStretchMiddle = 13,
        HorizontalStretchBottom = 14,
        DualStretch = 15,
    }

    public enum EAnchorPivot
    {
        TopLeft = 0,
        TopCenter = 1,
        TopRight = 2,
        MiddleLeft = 3,
        MiddleCenter = 4,
        MiddleRight = 5,
        BottomLeft = 6,
        BottomCenter = 7,
        BottomRight = 8,
    }

    // Minimum then maximum anchor of each preset, in preset order.
    private static readonly Vector2[] mAnchorPresets =
    {
        new(0f, 1f), new(0f, 1f),
        new(0.5f, 1f), new(0.5f, 1f),
        new(1f, 1f), new(1f, 1f),
        new(0f, 0.5f), new(0f, 0.5f),
        new(0.5f, 0.5f), new(0.5f, 0.5f),
        new(1f, 0.5f), new(1f, 0.5f),
        new(0f, 0f), new(0f, 0f),
        new(0.5f, 0f), new(0.5f, 0f),
        new(1f, 0f), new(1f, 0f),
        new(0f, 0f), new(0f, 1f),
        new(0.5f, 0f), new(0.5f, 1f),
        new(1f, 0f), new(1f, 1f),
        new(0f, 1f), new(1f, 1f),
        new(0f, 0.5f), new(1f, 0.5f),
        new(0f, 0f), new(1f, 0f),
        new(0f, 0f), new(1f, 1f),
    };

    private static readonly Vector2[] mAnchorPivots =
    {
        new(0f, 1f), new(0.5f, 1f), new(1f, 1f),
        new(0f, 0.5f), new(0.5f, 0.5f), new(1f, 0.5f),
        new(0f, 0f), new(0.5f, 0f), new(1f, 0f),
    };

    private static StringBuilder? mStringBuilerConvert;

    /// <summary>Draws the partner indices of <see cref="Shuffle{T}(T[])"/>; tests put a scripted generator here.</summary>
    internal static Random mShuffleRandom = Random.Shared;

    #region Object lookup

    /// <summary>The first root object of the world, in root order, with exactly this name.</summary>
    public static SceneObject? FindObjectInRoot(string name) => _FirstNamed(Engine.RootObjects, name);

    /// <summary>The first direct child of <paramref name="root"/> with exactly this name; grandchildren are not searched.</summary>
    public static SceneObject? FindObjectInFirstLayer(SceneObject? root, string name) =>
        root == null ? null : _FirstNamed(root.Children, name);

    private static SceneObject? _FirstNamed(IReadOnlyList<SceneObject> objects, string name)
    {
        for (int i = 0; i < objects.Count; i++)
            if (string.Equals(objects[i].Name, name, StringComparison.Ordinal)) return objects[i];
        return null;
    }

    /// <summary>The first object with this name below <paramref name="root"/>, depth first in pre-order:
    /// a match deep in the first child's subtree wins over a later direct child. The root is not tested.</summary>
    public static SceneObject? FindObjectInAllLayers(SceneObject? root, string name)
    {
        if (root == null) return null;
        var children = root.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (string.Equals(child.Name, name, StringComparison.Ordinal)) return child;
            var found = FindObjectInAllLayers(child, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// The object at a slash-separated path of child names below <paramref name="root"/>. A leading slash is
    /// ignored. A segment before the last that matches no child is skipped, so a screen still finds its buttons
    /// when a template drops a grouping object; the last segment must match a direct child.
    /// </summary>
    public static SceneObject? FindObject(SceneObject? root, string path)
    {
        if (root == null || path == null) return null;
        var segments = path.Split('/');
        int first = segments.Length > 1 && segments[0].Length == 0 ? 1 : 0;
        var current = root;
        for (int i = first; i < segments.Length - 1; i++)
        {
            var next = FindObjectInFirstLayer(current, segments[i]);
            if (next != null) current = next;
        }
        return FindObjectInFirstLayer(current, segments[^1]);
    }

    /// <summary>The direct children whose own active flag is set, in child order; empty for an absent root.</summary>
    public static SceneObject[] FindActiveChildObjects(SceneObject? root)
    {
        if (root == null) return Array.Empty<SceneObject>();
        var result = new List<SceneObject>(root.ChildCount);
        foreach (var child in root.Children)
            if (child.ActiveSelf) result.Add(child);
        return result.ToArray();
    }

    #endregion

    #region Anchoring

    /// <summary>Sets both anchors from the preset; a value outside the presets changes nothing.</summary>
    public static void Anchor(RectTransform? rect, EAnchorPreset preset)
    {
        if (rect == null || (int)preset < 0 || (int)preset > 15) return;
        rect.AnchorMin = mAnchorPresets[(int)preset * 2];
        rect.AnchorMax = mAnchorPresets[(int)preset * 2 + 1];
    }

    /// <summary>Sets the pivot; a value outside the pivots changes nothing.</summary>
    public static void Anchor(RectTransform? rect, EAnchorPivot pivot)
    {
        if (rect == null || (int)pivot < 0 || (int)pivot > 8) return;
        rect.Pivot = mAnchorPivots[(int)pivot];
    }

    public static void Anchor(RectTransform? rect, EAnchorPreset preset, EAnchorPivot pivot)
    {
        Anchor(rect, preset);
        Anchor(rect, pivot);
    }

    public static void Anchor(RectTransform? rect, EAnchorPreset preset, EAnchorPivot pivot, float offsetX, float offsetY)
    {
        if (rect == null) return;
        Anchor(rect, preset, pivot);
        rect.AnchoredPosition = new Vector2(offsetX, offsetY);
    }

    public static void Anchor(RectTransform? rect, EAnchorPreset preset, EAnchorPivot pivot, float width, float height, float offsetX, float offsetY)
    {
        if (rect == null) return;
        Anchor(rect, preset, pivot, offsetX, offsetY);
        rect.SizeDelta = new Vector2(width, height);
    }

    /// <summary>Anchors and pivot, then the lower-left and upper-right corner offsets from the anchors.</summary>
    public static void Anchor(RectTransform? rect, EAnchorPreset preset, EAnchorPivot pivot, Vector2 minOffset, Vector2 maxOffset)
    {
        if (rect == null) return;
        Anchor(rect, preset, pivot);
        rect.OffsetMin = minOffset;
        rect.OffsetMax = maxOffset;
    }

    /// <summary>As the rectangle form, on the object's layout rectangle; an object without one is left alone.</summary>
    public static void Anchor(SceneObject? obj, EAnchorPreset preset, EAnchorPivot pivot, Vector2 minOffset, Vector2 maxOffset)
    {
        Anchor(obj?.RectTransform, preset, pivot, minOffset, maxOffset);
    }

    #endregion

    #region Geometry

    /// <summary>Whether the point lies inside the triangle or on its border; the corners go clockwise (y up).</summary>
    public static bool CheckTriangleContainsPoint(Vector2 left, Vector2 mid, Vector2 right, Vector2 point)
    {
        return !_IsRightOfEdge(left, mid, point)
            && !_IsRightOfEdge(mid, right, point)
            && !_IsRightOfEdge(right, left, point);
    }

    /// <summary>Whether the point lies inside the quadrilateral or on its border; the corners go clockwise (y up),
    /// so an anticlockwise quadrilateral contains nothing.</summary>
    public static bool CheckQuadrilateralContainsPoint(Vector2 upperLeft, Vector2 upperRight, Vector2 lowerRight, Vector2 lowerLeft, Vector2 point)
    {
        return !_IsRightOfEdge(upperLeft, upperRight, point)
            && !_IsRightOfEdge(upperRight, lowerRight, point)
            && !_IsRightOfEdge(lowerRight, lowerLeft, point)
            && !_IsRightOfEdge(lowerLeft, upperLeft, point);
    }

    private static bool _IsRightOfEdge(Vector2 a, Vector2 b, Vector2 p)
    {
        return (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) > 0f;
    }

    /// <summary>The point rotated about the pivot by Euler angles in degrees: z about the z axis, then x about
    /// the x axis, then y about the y axis.</summary>
    public static Vector3 RotatePointAroundPivot(Vector3 point, Vector3 pivot, Vector3 euler)
    {
        return RotatePointAroundPivot(point, pivot, _EulerToRotation(euler));
    }

    public static Vector3 RotatePointAroundPivot(Vector3 point, Vector3 pivot, Quaternion rotation)
    {
        return Vector3.Transform(point - pivot, rotation) + pivot;
    }

    internal static Quaternion _EulerToRotation(Vector3 euler)
    {
        const float toRadians = MathF.PI / 180f;
        var aboutZ = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, euler.Z * toRadians);
        var aboutX = Quaternion.CreateFromAxisAngle(Vector3.UnitX, euler.X * toRadians);
        var aboutY = Quaternion.CreateFromAxisAngle(Vector3.UnitY, euler.Y * toRadians);
        // Concatenate(a, b) is a followed by b.
        return Quaternion.Concatenate(Quaternion.Concatenate(aboutZ, aboutX), aboutY);
    }

    #endregion

    #region Conversions

    public static byte[] ConvertStringToByteArray(string text, char split) => _ParsePieces(text, split, static s => byte.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));
    public static sbyte[] ConvertStringToSByteArray(string text, char split) => _ParsePieces(text, split, static s => sbyte.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));
    public static short[] ConvertStringToShortArray(string text, char split) => _ParsePieces(text, split, static s => short.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));
    public static ushort[] ConvertStringToUShortArray(string text, char split) => _ParsePieces(text, split, static s => ushort.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));
    public static int[] ConvertStringToIntArray(string text, char split) => _ParsePieces(text, split, _ParseInt);
    public static uint[] ConvertStringToUIntArray(string text, char split) => _ParsePieces(text, split, static s => uint.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));
    public static float[] ConvertStringToFloatArray(string text, char split) => _ParsePieces(text, split, _ParseFloat);
    public static double[] ConvertStringToDoubleArray(string text, char split) => _ParsePieces(text, split, _ParseDouble);

    /// <summary>The first two pieces as x and y; further pieces are ignored.</summary>
    public static Vector2 ConvertStringToVector2(string text, char split)
    {
        var pieces = _Split(text, split, 2, nameof(ConvertStringToVector2));
        return new Vector2(_ParseFloat(pieces[0]), _ParseFloat(pieces[1]));
    }

    /// <summary>The first three pieces as x, y and z; further pieces are ignored.</summary>
    public static Vector3 ConvertStringToVector3(string text, char split)
    {
        var pieces = _Split(text, split, 3, nameof(ConvertStringToVector3));
        return new Vector3(_ParseFloat(pieces[0]), _ParseFloat(pieces[1]), _ParseFloat(pieces[2]));
    }

    public static Vector2[] ConvertStringToArrayVector2(string text, char outerSplit, char innerSplit)
    {
        var items = _Split(text, outerSplit, 1, nameof(ConvertStringToArrayVector2));
        var result = new Vector2[items.Length];
        for (int i = 0; i < items.Length; i++) result[i] = ConvertStringToVector2(items[i], innerSplit);
        return result;
    }

    public static Vector3[] ConvertStringToVector3Array(string text, char outerSplit, char innerSplit)
    {
        var items = _Split(text, outerSplit, 1, nameof(ConvertStringToVector3Array));
        var result = new Vector3[items.Length];
        for (int i = 0; i < items.Length; i++) result[i] = ConvertStringToVector3(items[i], innerSplit);
        return result;
    }

    public static bool[]? ConvertListObjectToBoolArray(IList<object?>? list) => _ConvertList(list, static s => bool.Parse(s));
    public static int[]? ConvertListObjectToIntArray(IList<object?>? list) => _ConvertList(list, _ParseInt);
    public static float[]? ConvertListObjectToFloatArray(IList<object?>? list) => _ConvertList(list, _ParseFloat);
    public static double[]? ConvertListObjectToDoubleArray(IList<object?>? list) => _ConvertList(list, _ParseDouble);
    public static string[]? ConvertListObjectToStringArray(IList<object?>? list) => _ConvertList(list, static s => s);

    /// <summary>Keys and values read as integers; null for an absent dictionary.</summary>
    public static Dictionary<int, int>? ConvertDictStringObjectToDictIntInt(IDictionary<string, object?>? dict)
    {
        if (dict == null) return null;
        var result = new Dictionary<int, int>(dict.Count);
        foreach (var pair in dict) result[_ParseInt(pair.Key)] = _ParseInt(_TextOf(pair.Value));
        return result;
    }

    /// <summary>Values read as integers; null for an absent dictionary.</summary>
    public static Dictionary<string, int>? ConvertDictStringObjectToDictStringInt(IDictionary<string, object?>? dict)
    {
        if (dict == null) return null;
        var result = new Dictionary<string, int>(dict.Count);
        foreach (var pair in dict) result[pair.Key] = _ParseInt(_TextOf(pair.Value));
        return result;
    }

    /// <summary>Keys and values as two integer arrays in the dictionary's enumeration order; false for an absent dictionary.</summary>
    public static bool ConvertDictStringObjectTo2IntArrays(IDictionary<string, object?>? dict, out int[]? keys, out int[]? values)
    {
        if (dict == null)
        {
            keys = null;
            values = null;
            return false;
        }
        keys = new int[dict.Count];
        values = new int[dict.Count];
        int i = 0;
        foreach (var pair in dict)
        {
            keys[i] = _ParseInt(pair.Key);
            values[i] = _ParseInt(_TextOf(pair.Value));
            i++;
        }
        return true;
    }

    /// <summary>The elements joined by <paramref name="join"/>; shares one builder with the float form, so not reentrant.</summary>
    public static string ConvertIntArrayToString(int[] array, char join) => _JoinInvariant(array, join);

    public static string ConvertFloatArrayToString(float[] array, char join) => _JoinInvariant(array, join);

    private static string _JoinInvariant<T>(T[] array, char join) where T : IFormattable
    {
        ArgumentNullException.ThrowIfNull(array);
        var builder = _ConvertBuilder();
        for (int i = 0; i < array.Length; i++)
        {
            if (i > 0) builder.Append(join);
            builder.Append(array[i].ToString(null, CultureInfo.InvariantCulture));
        }
        return builder.ToString();
    }

    /// <summary>A readable stream over the text's UTF-8 bytes (no byte-order mark), at its start.</summary>
    public static Stream ConvertStringToStream(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return new MemoryStream(Encoding.UTF8.GetBytes(text), writable: false);
    }

    private static StringBuilder _ConvertBuilder() => (mStringBuilerConvert ??= new StringBuilder()).Clear();

    private static T[] _ParsePieces<T>(string text, char split, Func<string, T> parse)
    {
        var pieces = _Split(text, split, 1, typeof(T).Name);
        var result = new T[pieces.Length];
        for (int i = 0; i < pieces.Length; i++) result[i] = parse(pieces[i]);
        return result;
    }

    private static string[] _Split(string text, char split, int parts, string what)
    {
        ArgumentNullException.ThrowIfNull(text);
        var pieces = text.Split(split);
        if (pieces.Length < parts)
            throw new FormatException($"\"{text}\" has {pieces.Length} parts separated by '{split}', {what} needs {parts}.");
        return pieces;
    }

    private static T[]? _ConvertList<T>(IList<object?>? list, Func<string, T> parse)
    {
        if (list == null) return null;
        var result = new T[list.Count];
        for (int i = 0; i < list.Count; i++) result[i] = parse(_TextOf(list[i]));
        return result;
    }

    private static string _TextOf(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    private static int _ParseInt(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
    private static float _ParseFloat(string s) => float.Parse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
    private static double _ParseDouble(string s) => double.Parse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);

    #endregion

    #region Debug texts

    public static string ToString(bool[]? array)
    {
        if (array == null) return "null";
        var builder = new StringBuilder().Append('[');
        for (int i = 0; i < array.Length; i++)
        {
            if (i > 0) builder.Append(',');
            builder.Append(array[i] ? "True" : "False");
        }
        return builder.Append(']').ToString();
    }

    public static string ToString(int[]? array)
    {
        if (array == null) return "null";
        var builder = new StringBuilder();
        _AppendInts(builder, array);
        return builder.ToString();
    }

    public static string ToString(int[]?[]? array)
    {
        if (array == null) return "null";
        var builder = new StringBuilder().Append('[');
        for (int i = 0; i < array.Length; i++)
        {
            if (i > 0) builder.Append(',');
            _AppendInts(builder, array[i]);
        }
        return builder.Append(']').ToString();
    }

    public static string ToString(List<bool>? list) => list == null ? "null" : ToString(list.ToArray());
    public static string ToString(List<int>? list) => list == null ? "null" : ToString(list.ToArray());
    // Read-only so that a plain List<int[]> can be printed too: a List<int[]?> parameter would not take one
    // without a nullability warning, and warnings stop the build.
    public static string ToString(IReadOnlyList<int[]?>? list) => list == null ? "null" : ToString(list.ToArray());

    private static void _AppendInts(StringBuilder builder, int[]? array)
    {
        if (array == null)
        {
            builder.Append("null");
            return;
        }
        builder.Append('[');
        for (int i = 0; i < array.Length; i++)
        {
            if (i > 0) builder.Append(',');
            builder.Append(array[i].ToString(CultureInfo.InvariantCulture));
        }
        builder.Append(']');
    }

    #endregion

    #region Files and screen

    /// <summary>The MD5 digest of the file as upper-case byte pairs joined by "-"; null when the file does not exist.</summary>
    public static string? HashMD5(string filePath) => _HashText(filePath, MD5.HashData, hex: false);

    /// <summary>The MD5 digest of the file as 32 upper-case hexadecimal digits; null when the file does not exist.</summary>
    public static string? HashMD5Hex(string filePath) => _HashText(filePath, MD5.HashData, hex: true);

    public static string? HashSHA1(string filePath) => _HashText(filePath, SHA1.HashData, hex: false);

    public static string? HashSHA1Hex(string filePath) => _HashText(filePath, SHA1.HashData, hex: true);

    private static string? _HashText(string filePath, Func<Stream, byte[]> hash, bool hex)
    {
        var digest = _HashFile(filePath, hash);
        if (digest == null) return null;
        return hex ? Convert.ToHexString(digest) : BitConverter.ToString(digest);
    }

    private static byte[]? _HashFile(string filePath, Func<Stream, byte[]> hash)
    {
        if (!File.Exists(filePath)) return null;
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        return hash(stream);
    }

    /// <summary>
    /// Saves the whole screen as a PNG file of that name in the data directory, replacing any file there. The
    /// name must stay inside the data directory: an absolute path or one that climbs out is refused and logged.
    /// </summary>
    public static void CaptureScreenshot(string fileName)
    {
        var path = _ScreenshotPath(fileName, nameof(CaptureScreenshot));
        if (path != null) ScreenCapture.Capture(path);
    }

    /// <summary>The screenshot saved under that name in the data directory, as a new texture; null when there is
    /// none. Names that leave the data directory are refused as for <see cref="CaptureScreenshot"/>.</summary>
    public static Texture? GetScreenshot(string fileName)
    {
        var path = _ScreenshotPath(fileName, nameof(GetScreenshot));
        if (path == null || !File.Exists(path)) return null;
        try
        {
            return Texture.FromFile(fileName, path);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Error("[MyUtilities] GetScreenshot(): Could not read \"" + fileName + "\": " + e.Message);
            return null;
        }
    }

    private static string? _ScreenshotPath(string fileName, string method)
    {
        var path = DataDirectory.Resolve(fileName);
        if (path == null)
            Log.Error("[MyUtilities] " + method + "(): The file name \"" + fileName + "\" does not name a file inside the data directory.");
        return path;
    }

    #endregion

    #region Ordering and exchange

    public static void Quicksort(int[] numbers)
    {
        ArgumentNullException.ThrowIfNull(numbers);
        Quicksort(numbers, 0, numbers.Length - 1);
    }

    /// <summary>Sorts the inclusive range [start, end] ascending in place.</summary>
    public static void Quicksort(int[] numbers, int start, int end)
    {
        while (start <= end)
        {
            int pivot = numbers[start];
            int i = end, j = start;
            while (j < i)
            {
                while (j < i && numbers[i] >= pivot) i--;
                numbers[j] = numbers[i];
                while (j < i && numbers[j] <= pivot) j++;
                numbers[i] = numbers[j];
            }
            numbers[j] = pivot;
            // The smaller side is sorted by recursion and the larger one by the loop, so the depth stays
            // logarithmic even on sorted input, where a first-element pivot splits off one element at a time.
            if (j - start < end - j)
            {
                Quicksort(numbers, start, j - 1);
                start = j + 1;
            }
            else
            {
                Quicksort(numbers, j + 1, end);
                end = j - 1;
            }
        }
    }

    public static void Swap(ref int a, ref int b) => (a, b) = (b, a);

    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

    public static void Swap<T>(IList<T> list, int a, int b) => (list[a], list[b]) = (list[b], list[a]);

    /// <summary>Exchanges the world positions of two objects; layout rectangles are placement nodes too.</summary>
    public static void Swap(Transform a, Transform b)
    {
        var positionA = a.Position;
        a.Position = b.Position;
        b.Position = positionA;
    }

    /// <summary>Visits every second position from 0 and exchanges it with a random position, itself included.</summary>
    public static T[] Shuffle<T>(T[] array)
    {
        for (int i = 0; i < array.Length; i += 2)
        {
            int j = mShuffleRandom.Next(array.Length);
            (array[i], array[j]) = (array[j], array[i]);
        }
        return array;
    }

    public static List<T> Shuffle<T>(List<T> list)
    {
        for (int i = 0; i < list.Count; i += 2)
        {
            int j = mShuffleRandom.Next(list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }

    #endregion

    #region Threads

    /// <summary>
    /// Runs <paramref name="doJob"/> and then <paramref name="callback"/> on a new background thread and returns
    /// at once. A job that fails is logged and its callback is skipped; the failure never takes the game down.
    /// </summary>
    public static void StartThread(Action doJob, Action? callback = null)
    {
        ArgumentNullException.ThrowIfNull(doJob);
        var thread = new Thread(() =>
        {
            try
            {
                doJob();
            }
            catch (Exception e)
            {
                Log.Error("[MyUtilities] StartThread(): The job failed: " + e);
                return;
            }
            try
            {
                callback?.Invoke();
            }
            catch (Exception e)
            {
                Log.Error("[MyUtilities] StartThread(): The callback failed: " + e);
            }
        })
        {
            IsBackground = true,
            Name = "MyUtilities.StartThread",
        };
        thread.Start();
    }

    #endregion
}
