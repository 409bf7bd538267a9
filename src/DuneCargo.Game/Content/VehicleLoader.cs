/*
 * Turns vehicle JSON into checked definitions and copies their controller overrides onto a live
 * car controller. LoadGarage reads the list, then sends each entry through Load, TryLoad and
 * TryParse, which deserializes with the shared options and runs Validate before the definition is
 * handed out. Errors travel back as strings and are logged only in Load and LoadGarage, so the Try
 * methods stay silent. Controller overrides remain raw JSON in the definition: TryConvert checks
 * them during validation and converts them again when ApplyControllerOverrides writes them. Both
 * passes look keys up in one reflected table of tunable fields, so a key means the same field at
 * load and at apply.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using DuneCargo.Engine;
using DuneCargo.Game.Content;

namespace DuneCargo.Game.Content;

/// <summary>
/// Reads vehicle files and the garage list. Bad files give one clear message naming the file and the field, are
/// logged, and are left out; nothing throws to the caller.
/// </summary>
public static class VehicleLoader
{
    /// <summary>Name of the garage list inside the vehicles folder.</summary>
    public const string ListFileName = "vehicles.json";

    /// <summary>
    /// Shared by vehicle documents and the garage list, so a change here alters how both are
    /// parsed. System.Text.Json locks the options at first use, so converters have to be registered
    /// in CreateOptions.
    /// </summary>
    static readonly JsonSerializerOptions Options = CreateOptions();

    static JsonSerializerOptions CreateOptions()
    {
        // Disallow turns a misspelt field into a JsonException, which Describe reports as "unknown
        // field"; by default the serializer would drop it silently and the vehicle would keep a
        // default value.
        var o = new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        };
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new ColorConverter());
        // Enum values are accepted only as camel-case names; with allowIntegerValues off, a bare
        // number is refused.
        o.Converters.Add(new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false));
        return o;
    }

    /// <summary>content/vehicles of the nearest folder above the program that has one (the repository or the install).</summary>
    public static string DefaultDirectory
    {
        get
        {
            // Climbs from the program's folder to the drive root, where Parent becomes null.
            // Starting at the bottom makes the nearest match win, so a build output folder inside
            // a repository finds the repository's content.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "vehicles");
                if (Directory.Exists(candidate)) return candidate;
            }
            // No folder was found, so this path does not exist; returning it lets the later read
            // fail with a message that names a concrete place.
            return Path.Combine(AppContext.BaseDirectory, "content", "vehicles");
        }
    }

    /// <summary>Parses one vehicle document; <paramref name="error"/> says what is wrong and where.</summary>
    public static bool TryParse(string json, string fileLabel, out VehicleDefinition? definition, out string? error)
    {
        definition = null;
        try
        {
            definition = JsonSerializer.Deserialize<VehicleDefinition>(json, Options);
        }
        catch (JsonException e)
        {
            error = $"{fileLabel}: {Describe(e)}";
            return false;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // These exceptions carry no JSON path or line, so the message can name only the file.
            error = $"{fileLabel}: {e.Message}";
            return false;
        }
        // The JSON literal null deserializes to a null reference without an exception; a
        // zero-length text throws JsonException and is handled above.
        if (definition == null)
        {
            error = $"{fileLabel}: the document is empty (expected an object)";
            return false;
        }
        definition.SourcePath = fileLabel;
        error = Validate(definition);
        if (error != null)
        {
            error = $"{fileLabel}: {error}";
            // Cleared so that a false return never hands out a definition that parsed but failed
            // validation.
            definition = null;
            return false;
        }
        return true;
    }

    /// <summary>Reads and parses a vehicle file.</summary>
    public static bool TryLoad(string path, out VehicleDefinition? definition, out string? error)
    {
        string json;
        // Only the read sits in this try; parse errors are dealt with in TryParse, so "cannot read
        // the file" always means a file problem.
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            definition = null;
            error = $"{path}: cannot read the file ({e.Message})";
            return false;
        }
        return TryParse(json, path, out definition, out error);
    }

    /// <summary>A vehicle file, or null with the reason logged as an error.</summary>
    public static VehicleDefinition? Load(string path)
    {
        if (TryLoad(path, out var d, out var error)) return d;
        Log.Error(error!);
        return null;
    }

    /// <summary>
    /// Every vehicle of the garage list in <paramref name="directory"/> (default: <see cref="DefaultDirectory"/>), in
    /// garage order. A bad entry is logged and skipped; a missing or bad list gives an empty garage and an error.
    /// </summary>
    public static List<VehicleDefinition> LoadGarage(string? directory = null)
    {
        directory ??= DefaultDirectory;
        var result = new List<VehicleDefinition>();
        string listPath = Path.Combine(directory, ListFileName);
        if (!TryReadList(listPath, out var files, out var error))
        {
            Log.Error(error!);
            return result;
        }
        foreach (var file in files)
        {
            // Entries are relative to the list's folder. TryReadList has already refused rooted
            // names, which would make Path.Combine drop the directory.
            var d = Load(Path.Combine(directory, file));
            if (d != null) result.Add(d);
        }
        return result;
    }

    /// <summary>
    /// Shape of the list document: an object whose single permitted field is "vehicles", an array
    /// of file names. Any other field is refused by the shared options.
    /// </summary>
    sealed class GarageList
    {
        public List<string> Vehicles { get; set; } = new();
    }

    /// <summary>
    /// Reads and checks the whole list before any vehicle is opened. One bad name rejects the full
    /// list, unlike a bad vehicle file, which costs only its own entry.
    /// </summary>
    static bool TryReadList(string path, out List<string> files, out string? error)
    {
        // Assigned again only after every entry has passed, so each false return leaves the caller
        // an empty list.
        files = new List<string>();
        try
        {
            var list = JsonSerializer.Deserialize<GarageList>(File.ReadAllText(path), Options);
            if (list == null || list.Vehicles.Count == 0) { error = $"{path}: field 'vehicles' lists no vehicle files"; return false; }
            for (int i = 0; i < list.Vehicles.Count; i++)
            {
                var f = list.Vehicles[i];
                // Blank names, rooted paths and any name containing ".." are refused, even a
                // harmless one such as "truck..json", because the test looks for the two dots
                // anywhere in the text.
                if (string.IsNullOrWhiteSpace(f) || Path.IsPathRooted(f) || f.Contains("..", StringComparison.Ordinal))
                {
                    error = $"{path}: field 'vehicles[{i}]' must be a file name in the same folder, not '{f}'";
                    return false;
                }
            }
            files = list.Vehicles;
            error = null;
            return true;
        }
        catch (JsonException e) { error = $"{path}: {Describe(e)}"; return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"{path}: cannot read the file ({e.Message})";
            return false;
        }
    }

    static string Describe(JsonException e)
    {
        // A path of "$" is the document root, which names no field, so the field part is left out.
        string where = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $"field '{e.Path.TrimStart('$', '.')}'";
        // LineNumber counts from zero, hence the added one.
        string line = e.LineNumber.HasValue ? $" (line {e.LineNumber + 1})" : "";
        // The serializer's own text repeats the path; keep only its first sentence.
        string msg = e.Message;
        int cut = msg.IndexOf(". Path:", StringComparison.Ordinal);
        if (cut > 0) msg = msg[..cut];
        // These tests match the serializer's English wording. Text that matches neither branch,
        // such as the converters' own "expected [x, y, z]", passes through unchanged.
        if (msg.Contains("could not be mapped", StringComparison.Ordinal)) msg = "unknown field";
        else if (msg.StartsWith("The JSON value could not be converted to ", StringComparison.Ordinal))
            msg = "expected " + Friendly(msg["The JSON value could not be converted to ".Length..].TrimEnd('.'));
        return where.Length > 0 ? $"{where}{line}: {msg}" : $"{msg}{line}";
    }

    /// <summary>
    /// Maps the type name quoted by the serializer to plain words. The Kind case lists the names of
    /// CargoKind, whichever game type with "Kind" in its name was quoted.
    /// </summary>
    static string Friendly(string typeName) => typeName switch
    {
        "System.String" => "text",
        "System.Single" or "System.Double" => "a number",
        "System.Int32" => "a whole number",
        "System.Boolean" => "true or false",
        _ when typeName.StartsWith("System.Collections.Generic.List", StringComparison.Ordinal) || typeName.EndsWith("[]", StringComparison.Ordinal) => "a list",
        _ when typeName.StartsWith("DuneCargo.Game.", StringComparison.Ordinal) && typeName.Contains("Kind", StringComparison.Ordinal) => "one of " + string.Join(", ", Enum.GetNames<CargoKind>()).ToLowerInvariant(),
        _ => "an object",
    };

    // ---- validation ----

    static string? Validate(VehicleDefinition d)
    {
        // In returns null when the value is within its bound. Checks are chained with ??, which
        // stops at the first non-null text, so an author sees one problem at a time, in the order
        // written here.
        static string? In(string field, float v, Bound b) => b.Holds(v) ? null : $"field '{field}' {b.Refusal(v)}";
        static string? InVector(string field, Vector3 v, Bound b) => In(field + "[0]", v.X, b) ?? In(field + "[1]", v.Y, b) ?? In(field + "[2]", v.Z, b);

        if (string.IsNullOrWhiteSpace(d.Name)) return "field 'name' is missing or empty";
        if (string.IsNullOrWhiteSpace(d.ResourceName)) return "field 'resourceName' is missing or empty";
        if (d.Price < 0 || d.Price > ContentBounds.MaxPrice) return $"field 'price' must be 0 to {ContentBounds.MaxPrice}, not {d.Price}";
        var statError = Stat(d.Stats.Speed, "speed") ?? Stat(d.Stats.Acceleration, "acceleration")
            ?? Stat(d.Stats.Handling, "handling") ?? Stat(d.Stats.Braking, "braking");
        if (statError != null) return statError;
        string? error = In("mass", d.Mass, ContentBounds.Mass)
            ?? In("centerOfMass[0]", d.CenterOfMass.X, ContentBounds.CentreOfMassSide)
            ?? In("centerOfMass[1]", d.CenterOfMass.Y, ContentBounds.CentreOfMassHeight)
            ?? In("centerOfMass[2]", d.CenterOfMass.Z, ContentBounds.CentreOfMassAlong);
        if (error != null) return error;

        // Chassis and cab are required; the loop below skips the other boxes when they are absent.
        // Both checks must come first, or a missing one would be skipped there too.
        if (d.Body.Chassis == null) return "field 'body.chassis' is missing";
        if (d.Body.Cab == null) return "field 'body.cab' is missing";
        foreach (var (box, field) in new[] { (d.Body.Chassis, "chassis"), (d.Body.Cab, "cab"), (d.Body.Cargo, "cargo"), (d.Body.FrontBumper, "frontBumper"), (d.Body.RearBumper, "rearBumper") })
        {
            if (box == null) continue;
            error = InVector($"body.{field}.size", box.Size, ContentBounds.BoxSize) ?? InVector($"body.{field}.center", box.Center, ContentBounds.BoxCentre);
            if (error != null) return error;
        }
        foreach (var (points, field) in new[] { (d.Body.HeadLights, "headLights"), (d.Body.BrakeLights, "brakeLights"), (d.Body.Exhausts, "exhausts") })
        {
            if (points == null) continue;
            // Checked before the points themselves, so an overlong list is reported by its length
            // and not by a bad point inside it.
            if (points.Length > 16) return $"field 'body.{field}' may hold at most 16 points, not {points.Length}";
            for (int i = 0; i < points.Length; i++)
                if (InVector($"body.{field}[{i}]", points[i], ContentBounds.BoxCentre) is string e) return e;
        }

        var w = d.Wheels;
        error = In("wheels.radius", w.Radius, ContentBounds.WheelRadius)
            ?? In("wheels.width", w.Width, ContentBounds.WheelWidth)
            ?? In("wheels.trackWidth", w.TrackWidth, ContentBounds.TrackWidth)
            ?? In("wheels.frontAxleZ", w.FrontAxleZ, ContentBounds.AxleZ)
            ?? In("wheels.rearAxleZ", w.RearAxleZ, ContentBounds.AxleZ)
            ?? In("wheels.height", w.Height, ContentBounds.WheelHeight)
            ?? In("wheels.suspensionDistance", w.SuspensionDistance, ContentBounds.SuspensionDistance);
        if (error != null) return error;
        // Larger Z is further forward. Equal axles are refused too: 1.5 and 1.5 fail, 1.5 and -1.5
        // pass.
        if (!(w.FrontAxleZ > w.RearAxleZ)) return "field 'wheels.frontAxleZ' must be ahead of 'wheels.rearAxleZ'";

        // One bad override rejects the whole vehicle, so overrides of a loaded definition have all
        // been converted once and range-checked.
        foreach (var (key, value) in d.Controller)
        {
            var err = CheckControllerField(key, value);
            if (err != null) return $"field 'controller.{key}': {err}";
        }
        return null;
    }

    /// <summary>
    /// The pattern is false for NaN as well, so NaN is refused along with values outside the range;
    /// 0 and 1 themselves pass.
    /// </summary>
    static string? Stat(float v, string name) =>
        v is >= 0f and <= 1f ? null : $"field 'stats.{name}' must lie between 0 and 1";

    // ---- controller overrides ----

    static readonly Dictionary<string, FieldInfo> TunableFields = FindTunableFields();

    /// <summary>Plain-value fields of the controller a vehicle file may set: numbers, flags, enumerations, vectors.</summary>
    static Dictionary<string, FieldInfo> FindTunableFields()
    {
        // Ordinal comparison makes override keys case-sensitive: they must be spelled exactly like
        // the controller's fields.
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        // Any public instance field of a type accepted below becomes settable from files as soon
        // as it is added to the controller. A new run-time field therefore has to be named in the
        // removal list.
        foreach (var f in typeof(Car_Controller).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var t = f.FieldType;
            // Keep these types in step with the branches of TryConvert; a type added only here
            // would be refused as "unsupported field type".
            if (t == typeof(float) || t == typeof(int) || t == typeof(bool) || t == typeof(Vector3) || t.IsEnum) map[f.Name] = f;
        }
        // Run-time state is not tuning.
        foreach (var state in new[] { "currentSpeed", "currentSteerAngle", "currentGear", "reversing", "usingNitro", "onPenaltySurface",
                     "speedLimit", "velocityDir", "currentRotation", "topspeedCache", "nitroCapacity", "nitroTopSpeed",
                     "motorInput", "brakeInput", "steerInput", "handbrakeInput", "controllable" })
            map.Remove(state);
        return map;
    }

    /// <summary>
    /// Returns null when the override may be used, otherwise the reason without the field name,
    /// which Validate puts in front.
    /// </summary>
    static string? CheckControllerField(string key, JsonElement value)
    {
        if (!TunableFields.TryGetValue(key, out var field)) return "not a tunable field of the car controller";
        if (!TryConvert(field.FieldType, value, out var converted, out var err)) return err;
        // A key without a bound of its own falls back to the general controller bound, so every
        // numeric override is limited.
        var bound = ContentBounds.Controller.TryGetValue(key, out var b) ? b : ContentBounds.AnyControllerNumber;
        // Only float and int results yield a number; flags and enumerations give null and skip the
        // range test, and vectors are tested per component below.
        float? number = converted switch { float f => f, int i => i, _ => null };
        if (number is float n && !bound.Holds(n)) return bound.Refusal(n);
        if (converted is Vector3 v && !(ContentBounds.AnyControllerNumber.Holds(v.X) && ContentBounds.AnyControllerNumber.Holds(v.Y) && ContentBounds.AnyControllerNumber.Holds(v.Z)))
            return $"each number must lie within {ContentBounds.AnyControllerNumber.Min} to {ContentBounds.AnyControllerNumber.Max}";
        return null;
    }

    /// <summary>
    /// Converts by the field's type, not by the JSON's shape, so 5 is valid for a float or int
    /// field but refused for a flag. On success the boxed result has exactly the field's type, as
    /// FieldInfo.SetValue needs.
    /// </summary>
    static bool TryConvert(Type t, JsonElement v, out object? result, out string? error)
    {
        result = null; error = null;
        if (t == typeof(float))
        {
            // IsFinite refuses a number such as 1e39, which is valid JSON but overflows a float to
            // infinity.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)) { result = f; return true; }
            error = "expected a number"; return false;
        }
        if (t == typeof(int))
        {
            // TryGetInt32 refuses fractions such as 2.5 and values beyond the int range instead of
            // rounding or wrapping them.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) { result = i; return true; }
            error = "expected a whole number"; return false;
        }
        if (t == typeof(bool))
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) { result = v.GetBoolean(); return true; }
            error = "expected true or false"; return false;
        }
        if (t == typeof(Vector3))
        {
            // The length is fixed at three before the loop, which keeps a[k] within the array.
            if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
            {
                var a = new float[3]; int k = 0;
                foreach (var e in v.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out a[k])) { error = "expected [x, y, z]"; return false; }
                    k++;
                }
                result = new Vector3(a[0], a[1], a[2]); return true;
            }
            error = "expected [x, y, z]"; return false;
        }
        if (t.IsEnum)
        {
            // Enum.TryParse also accepts digits in a string, so "99" would parse into a value
            // without a name; IsDefined refuses it. Names must match in case.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), false, out var e) && Enum.IsDefined(t, e!)) { result = e; return true; }
            error = $"expected one of {string.Join(", ", Enum.GetNames(t))}"; return false;
        }
        error = "unsupported field type"; return false;
    }

    /// <summary>Writes the file's controller overrides into a controller (validated at load).</summary>
    public static void ApplyControllerOverrides(VehicleDefinition d, Car_Controller controller)
    {
        // Controller fields the file does not mention keep the values they had before the call.
        foreach (var (key, value) in d.Controller)
        {
            if (!TunableFields.TryGetValue(key, out var field)) continue;
            // Ranges are not tested again here, so a definition built or changed outside TryParse
            // needs its own check first.
            if (TryConvert(field.FieldType, value, out var v, out _)) field.SetValue(controller, v);
        }
    }

    /// <summary>The names a vehicle file may use under "controller".</summary>
    public static IEnumerable<string> TunableFieldNames => TunableFields.Keys;

    // ---- converters ----

    sealed class Vector3Converter : JsonConverter<Vector3>
    {
        /// <summary>
        /// Reads from the opening bracket and must finish on the closing one, because the
        /// serializer rejects a converter that consumes too little or too much.
        /// </summary>
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected [x, y, z]");
            Span<float> a = stackalloc float[3];
            int n = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // The count is tested before TryGetSingle writes to a[n], so a fourth number
                // raises the JsonException instead of an index error.
                if (reader.TokenType != JsonTokenType.Number || n >= 3 || !reader.TryGetSingle(out a[n])) throw new JsonException("expected [x, y, z]");
                n++;
            }
            // Catches short arrays: [1, 2] leaves the loop with n at 2.
            if (n != 3) throw new JsonException("expected [x, y, z]");
            return new Vector3(a[0], a[1], a[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X); writer.WriteNumberValue(value.Y); writer.WriteNumberValue(value.Z);
            writer.WriteEndArray();
        }
    }

    /// <summary>"#rrggbb" or "#rrggbbaa" to RGBA 0..1.</summary>
    sealed class ColorConverter : JsonConverter<Vector4>
    {
        public override Vector4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // The token type is tested first because GetString throws InvalidOperationException on
            // a number, which would lose the field and line that a JsonException gets.
            if (reader.TokenType == JsonTokenType.String && TryParseColor(reader.GetString(), out var c)) return c;
            throw new JsonException("expected a colour \"#rrggbb\" or \"#rrggbbaa\"");
        }

        public override void Write(Utf8JsonWriter writer, Vector4 value, JsonSerializerOptions options)
        {
            // Clamping first keeps each channel at two hex digits: 0.5 gives 127.5, rounds to 128
            // and prints "80", while 1.7 prints "ff". Alpha is always written, so the text has the
            // nine-character form that TryParseColor accepts.
            static int B(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
            writer.WriteStringValue($"#{B(value.X):x2}{B(value.Y):x2}{B(value.Z):x2}{B(value.W):x2}");
        }
    }

    /// <summary>
    /// On failure the colour is left at its default of all zeros, so callers must look at the
    /// return value.
    /// </summary>
    internal static bool TryParseColor(string? s, out Vector4 color)
    {
        color = default;
        if (s == null || s.Length is not (7 or 9) || s[0] != '#') return false;
        // AllowHexSpecifier permits only hex digits, without sign, spaces or "0x". At most eight
        // digits get here, which fits a uint.
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits are moved up a byte and given full alpha, so both forms share one layout:
        // "#ff8000" becomes ff8000ff and then (1, 0.502, 0, 1).
        if (s.Length == 7) v = (v << 8) | 0xff;
        color = new Vector4((v >> 24 & 0xff) / 255f, (v >> 16 & 0xff) / 255f, (v >> 8 & 0xff) / 255f, (v & 0xff) / 255f);
        return true;
    }
}
