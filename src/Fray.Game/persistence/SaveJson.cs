/*
 * Turns the player's save into JSON text and back through hand-written converters. ToText and
 * FromText hand the work to JsonSerializer with one shared set of options, which picks a converter
 * by the type at hand. SaveConverter handles the outer object, and nested records go back through
 * the serializer with the same options, so that each meets its own converter. On reading, every
 * converter passes ReadObject a switch over member names that fills a fresh record. The reader is
 * one forward-only cursor passed by reference, so each step must leave it on the last token of the
 * value it took.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Fray.Game;

/// <summary>
/// The save as JSON text: compact, members in a fixed order under fixed names, absent texts written as
/// "" and absent arrays as []. Reading starts from a new save: members found replace its values,
/// members missing (or null) keep them, members the save does not know are skipped. A member of the
/// wrong kind makes the whole text unreadable.
/// </summary>
public static class SaveJson
{
    /// <summary>
    /// The converters are what bring the fields into the text: by default the serializer looks at
    /// public properties and passes over fields. A new record type nested in the save therefore
    /// needs a converter here.
    /// </summary>
    static readonly JsonSerializerOptions options = new()
    {
        WriteIndented = false,
        Converters = { new SaveConverter(), new UnitSaveConverterFactory(), new LevelSaveConverter(), new AccessorySaveConverter() },
    };

    /// <summary>
    /// A null save does not reach SaveConverter: the serializer writes the bare text null, which
    /// FromText refuses with a JsonException.
    /// </summary>
    public static string ToText(Save save) => JsonSerializer.Serialize(save, options);

    /// <summary>Reads a save from its text; throws <see cref="JsonException"/> when the text is no save.</summary>
    public static Save FromText(string text) =>
        JsonSerializer.Deserialize<Save>(text, options) ?? throw new JsonException("the text holds no save");

    // ---- writing ----

    internal static void WriteText(Utf8JsonWriter w, string member, string value) => w.WriteString(member, value ?? "");

    /// <summary>
    /// A null entry is written as "" rather than dropped, so the others keep their positions: "a",
    /// null, "b" comes back as "a", "", "b". A null array comes back empty, not null.
    /// </summary>
    internal static void WriteTexts(Utf8JsonWriter w, string member, string[] values)
    {
        w.WriteStartArray(member);
        if (values != null) foreach (var v in values) w.WriteStringValue(v ?? "");
        w.WriteEndArray();
    }

    /// <summary>
    /// Each entry goes through WriteRecord, so a null one takes its place in the array as a new
    /// record and the entries after it keep their index.
    /// </summary>
    internal static void WriteRecords<T>(Utf8JsonWriter w, string member, T[] records, JsonSerializerOptions o) where T : new()
    {
        w.WriteStartArray(member);
        if (records != null) foreach (var r in records) WriteRecord(w, r, o);
        w.WriteEndArray();
    }

    /// <summary>An absent record is written as a new one, so every member of the file has its full form.</summary>
    internal static void WriteRecord<T>(Utf8JsonWriter w, T record, JsonSerializerOptions o) where T : new() =>
        JsonSerializer.Serialize(w, record ?? new T(), o);

    /// <summary>
    /// Both components must be finite: WriteNumber throws on NaN or infinity, JSON having no form
    /// for them. SaveGame catches that before it touches the file, so the old save stays.
    /// </summary>
    internal static void WriteVector(Utf8JsonWriter w, string member, Vector2 v)
    {
        w.WriteStartObject(member);
        w.WriteNumber("x", v.X);
        w.WriteNumber("y", v.Y);
        w.WriteEndObject();
    }

    // ---- reading ----

    /// <summary>Walks the members of an object: calls <paramref name="member"/> with each name, the reader on its value.</summary>
    internal delegate void MemberReader(ref Utf8JsonReader r, string name);

    /// <summary>
    /// Expects the reader on the opening brace and leaves it on the matching closing one. The
    /// callback must consume exactly the one value it is given, because the loop takes the next
    /// token for a name or the end of this object. A name that occurs twice calls the callback
    /// twice, so for a plain member the later value wins.
    /// </summary>
    internal static void ReadObject(ref Utf8JsonReader r, string what, MemberReader member)
    {
        if (r.TokenType != JsonTokenType.StartObject) throw new JsonException(what + " should be an object");
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            string name = r.GetString();
            r.Read();
            // The callback is not called for null, so the record keeps the value it was created
            // with, and the value readers below need no null case for a member.
            if (r.TokenType == JsonTokenType.Null) continue;
            member(ref r, name);
        }
    }

    /// <summary>
    /// Nothing is converted: a number or a flag where text belongs is an error, not its text form.
    /// </summary>
    internal static string Text(ref Utf8JsonReader r, string member) =>
        r.TokenType == JsonTokenType.String ? r.GetString() : throw Wrong(member, "text");

    internal static bool Flag(ref Utf8JsonReader r, string member) => r.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw Wrong(member, "true or false"),
    };

    /// <summary>
    /// The token type is tested first because TryGetInt64 throws an InvalidOperationException of
    /// its own on anything but a number. It answers false for a fraction such as 2.5 or a value
    /// beyond the range of long, so neither is rounded or wrapped.
    /// </summary>
    internal static long Int64(ref Utf8JsonReader r, string member) =>
        r.TokenType == JsonTokenType.Number && r.TryGetInt64(out long v) ? v : throw Wrong(member, "a whole number");

    internal static int Int32(ref Utf8JsonReader r, string member) =>
        r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int v) ? v : throw Wrong(member, "a whole number");

    /// <summary>
    /// The finite test catches numbers too large for a float: 1e39 is valid JSON but can parse to
    /// infinity.
    /// </summary>
    internal static float Single(ref Utf8JsonReader r, string member) =>
        r.TokenType == JsonTokenType.Number && r.TryGetSingle(out float v) && float.IsFinite(v) ? v : throw Wrong(member, "a number");

    /// <summary>
    /// Null is tested per entry because ReadObject filters only the members of objects, not the
    /// entries of arrays. Here it becomes "", matching what WriteTexts puts for an absent text.
    /// </summary>
    internal static string[] Texts(ref Utf8JsonReader r, string member)
    {
        if (r.TokenType != JsonTokenType.StartArray) throw Wrong(member, "an array");
        var list = new List<string>();
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            list.Add(r.TokenType == JsonTokenType.Null ? "" : Text(ref r, member));
        return list.ToArray();
    }

    /// <summary>
    /// Record leaves the reader on the last token of its entry, so the next Read lands on the
    /// following entry or on the closing bracket. The result replaces the caller's array whole;
    /// nothing is merged by name or index.
    /// </summary>
    internal static T[] Records<T>(ref Utf8JsonReader r, string member, JsonSerializerOptions o) where T : new()
    {
        if (r.TokenType != JsonTokenType.StartArray) throw Wrong(member, "an array");
        var list = new List<T>();
        while (r.Read() && r.TokenType != JsonTokenType.EndArray) list.Add(Record<T>(ref r, o));
        return list.ToArray();
    }

    /// <summary>
    /// The null case serves array entries, since ReadObject skips null members before they get
    /// here. Otherwise the converter for T is looked up in the options, so they must be the ones
    /// defined above.
    /// </summary>
    internal static T Record<T>(ref Utf8JsonReader r, JsonSerializerOptions o) where T : new() =>
        r.TokenType == JsonTokenType.Null ? new T() : JsonSerializer.Deserialize<T>(ref r, o);

    /// <summary>
    /// Starts from the vector passed in, so a missing component keeps its value: {"x":0.5} read
    /// over (0.2, 0.2) gives (0.5, 0.2).
    /// </summary>
    internal static Vector2 Vector(ref Utf8JsonReader r, string member, Vector2 v)
    {
        // The lambda works on its own parameter m because C# does not let a lambda capture a ref
        // parameter such as r. Being passed by reference, m still moves the same cursor.
        ReadObject(ref r, member, (ref Utf8JsonReader m, string name) =>
        {
            switch (name)
            {
                case "x": v.X = Single(ref m, member + ".x"); break;
                case "y": v.Y = Single(ref m, member + ".y"); break;
                default: m.Skip(); break;
            }
        });
        return v;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can use it in a throw
    /// expression. LoadSave puts the message in the log as the reason a save was refused, so it
    /// names the member.
    /// </summary>
    static JsonException Wrong(string member, string expected) => new("\"" + member + "\" should be " + expected);
}

/// <summary>
/// The names in Write and the cases in Read must match to the letter, case included. A name in only
/// one of them raises no error: Read skips what it does not know, and the member silently returns
/// to its starting value. A new member of the save has to be added to both.
/// </summary>
sealed class SaveConverter : JsonConverter<Save>
{
    public override void Write(Utf8JsonWriter w, Save s, JsonSerializerOptions o)
    {
        w.WriteStartObject();
        SaveJson.WriteText(w, "currentLevel", s.currentLevel);
        SaveJson.WriteText(w, "version", s.version);
        SaveJson.WriteVector(w, "cameraSensitivity", s.cameraSensitivity);
        w.WriteNumber("_coin", s._coin);
        SaveJson.WriteRecords(w, "levels", s.levels, o);
        SaveJson.WriteText(w, "language", s.language);
        w.WriteBoolean("dirty", s.dirty);
        w.WriteBoolean("vsync", s.vsync);
        SaveJson.WriteTexts(w, "helps", s.helps);
        Unit(w, "businessman", s.businessman, o);
        Unit(w, "boxser", s.boxser, o);
        Unit(w, "knight", s.knight, o);
        Unit(w, "hunter", s.hunter, o);
        Unit(w, "master", s.master, o);
        Unit(w, "superHero", s.superHero, o);
        Unit(w, "king", s.king, o);
        Unit(w, "soilder", s.soilder, o);
        Unit(w, "worker", s.worker, o);
        Unit(w, "cook", s.cook, o);
        Unit(w, "surferDude", s.surferDude, o);
        w.WriteEndObject();
    }

    /// <summary>
    /// The serializer writes only a value, so the member's name has to be written before it. T is
    /// the fighter's own record type, taken from the field, and selects the converter.
    /// </summary>
    static void Unit<T>(Utf8JsonWriter w, string member, T record, JsonSerializerOptions o) where T : UnitSave, new()
    {
        w.WritePropertyName(member);
        SaveJson.WriteRecord(w, record, o);
    }

    public override Save Read(ref Utf8JsonReader r, Type type, JsonSerializerOptions o)
    {
        var s = new Save();
        SaveJson.ReadObject(ref r, "the save", (ref Utf8JsonReader m, string name) =>
        {
            switch (name)
            {
                case "currentLevel": s.currentLevel = SaveJson.Text(ref m, name); break;
                case "version": s.version = SaveJson.Text(ref m, name); break;
                case "cameraSensitivity": s.cameraSensitivity = SaveJson.Vector(ref m, name, s.cameraSensitivity); break;
                // Sets the field behind the coin property, so loading a balance does not raise
                // onCoinChanged.
                case "_coin": s._coin = SaveJson.Int64(ref m, name); break;
                // An array in the file replaces the starting one entirely: with "levels":[] the
                // unlocked first level of a new save is gone too.
                case "levels": s.levels = SaveJson.Records<LevelSave>(ref m, name, o); break;
                case "language": s.language = SaveJson.Text(ref m, name); break;
                case "dirty": s.dirty = SaveJson.Flag(ref m, name); break;
                case "vsync": s.vsync = SaveJson.Flag(ref m, name); break;
                case "helps": s.helps = SaveJson.Texts(ref m, name); break;
                case "businessman": s.businessman = SaveJson.Record<BusinessManSave>(ref m, o); break;
                case "boxser": s.boxser = SaveJson.Record<BoxerSave>(ref m, o); break;
                case "knight": s.knight = SaveJson.Record<KnightSave>(ref m, o); break;
                case "hunter": s.hunter = SaveJson.Record<HunterSave>(ref m, o); break;
                case "master": s.master = SaveJson.Record<MasterSave>(ref m, o); break;
                case "superHero": s.superHero = SaveJson.Record<SuperheroSave>(ref m, o); break;
                case "king": s.king = SaveJson.Record<KingSave>(ref m, o); break;
                case "soilder": s.soilder = SaveJson.Record<SoilderSave>(ref m, o); break;
                case "worker": s.worker = SaveJson.Record<WorkerSave>(ref m, o); break;
                case "cook": s.cook = SaveJson.Record<CookSave>(ref m, o); break;
                case "surferDude": s.surferDude = SaveJson.Record<SurferDudeSave>(ref m, o); break;
                // Skip passes over a nested value to its end. Without it, in
                // "extra":{"vsync":false} the loop would step inside and take vsync for a member
                // of the save itself.
                default: m.Skip(); break;
            }
        });
        return s;
    }
}

/// <summary>
/// The fighters' records are different types with the same saved members, and a JsonConverter of T
/// serves one exact type. The factory therefore builds a UnitSaveConverter for each concrete type
/// the serializer asks about.
/// </summary>
sealed class UnitSaveConverterFactory : JsonConverterFactory
{
    /// <summary>
    /// Abstract types are left out because the converter creates its record with new T(), and
    /// MakeGenericType would refuse them.
    /// </summary>
    public override bool CanConvert(Type type) => typeof(UnitSave).IsAssignableFrom(type) && !type.IsAbstract;

    public override JsonConverter CreateConverter(Type type, JsonSerializerOptions o) =>
        (JsonConverter)Activator.CreateInstance(typeof(UnitSaveConverter<>).MakeGenericType(type));
}

/// <summary>
/// Only the members written here are kept. A field that a particular fighter's type adds to
/// UnitSave is neither saved nor loaded unless it gets handling of its own.
/// </summary>
sealed class UnitSaveConverter<T> : JsonConverter<T> where T : UnitSave, new()
{
    public override void Write(Utf8JsonWriter w, T u, JsonSerializerOptions o)
    {
        w.WriteStartObject();
        w.WriteBoolean("unlock", u.unlock);
        w.WriteBoolean("purchased", u.purchased);
        SaveJson.WriteRecords(w, "set", u.set, o);
        w.WriteEndObject();
    }

    public override T Read(ref Utf8JsonReader r, Type type, JsonSerializerOptions o)
    {
        var u = new T();
        SaveJson.ReadObject(ref r, "a fighter's record", (ref Utf8JsonReader m, string name) =>
        {
            switch (name)
            {
                case "unlock": u.unlock = SaveJson.Flag(ref m, name); break;
                case "purchased": u.purchased = SaveJson.Flag(ref m, name); break;
                case "set": u.set = SaveJson.Records<AccessorySave>(ref m, name, o); break;
                default: m.Skip(); break;
            }
        });
        return u;
    }
}

/// <summary>
/// Here unlocked and purchased are lists of texts, while a fighter's purchased and a level's
/// unlocked are flags. A true or false in their place makes the read fail.
/// </summary>
sealed class AccessorySaveConverter : JsonConverter<AccessorySave>
{
    public override void Write(Utf8JsonWriter w, AccessorySave a, JsonSerializerOptions o)
    {
        w.WriteStartObject();
        // A null text is written as "", so after a save and a load the two can no longer be told
        // apart.
        SaveJson.WriteText(w, "_accessory", a._accessory);
        SaveJson.WriteText(w, "name", a.name);
        SaveJson.WriteTexts(w, "unlocked", a.unlocked);
        SaveJson.WriteTexts(w, "purchased", a.purchased);
        w.WriteEndObject();
    }

    public override AccessorySave Read(ref Utf8JsonReader r, Type type, JsonSerializerOptions o)
    {
        var a = new AccessorySave();
        SaveJson.ReadObject(ref r, "an accessory set's record", (ref Utf8JsonReader m, string name) =>
        {
            switch (name)
            {
                case "_accessory": a._accessory = SaveJson.Text(ref m, name); break;
                case "name": a.name = SaveJson.Text(ref m, name); break;
                case "unlocked": a.unlocked = SaveJson.Texts(ref m, name); break;
                case "purchased": a.purchased = SaveJson.Texts(ref m, name); break;
                default: m.Skip(); break;
            }
        });
        return a;
    }
}

sealed class LevelSaveConverter : JsonConverter<LevelSave>
{
    public override void Write(Utf8JsonWriter w, LevelSave l, JsonSerializerOptions o)
    {
        w.WriteStartObject();
        SaveJson.WriteText(w, "name", l.name);
        w.WriteBoolean("unlocked", l.unlocked);
        w.WriteNumber("moneyEarned", l.moneyEarned);
        w.WriteNumber("stars", l.stars);
        w.WriteBoolean("adsHalfPrice", l.adsHalfPrice);
        w.WriteBoolean("HPBuff", l.HPBuff);
        w.WriteBoolean("damageBuff", l.damageBuff);
        w.WriteEndObject();
    }

    public override LevelSave Read(ref Utf8JsonReader r, Type type, JsonSerializerOptions o)
    {
        // Members missing from a level's entry get the values of a new LevelSave, not those of a
        // level of the same name in the starting save.
        var l = new LevelSave();
        SaveJson.ReadObject(ref r, "a level's record", (ref Utf8JsonReader m, string name) =>
        {
            switch (name)
            {
                case "name": l.name = SaveJson.Text(ref m, name); break;
                case "unlocked": l.unlocked = SaveJson.Flag(ref m, name); break;
                // Read as a 64-bit number, while stars must fit in 32 bits: 3000000000 is accepted
                // here and refused there.
                case "moneyEarned": l.moneyEarned = SaveJson.Int64(ref m, name); break;
                case "stars": l.stars = SaveJson.Int32(ref m, name); break;
                case "adsHalfPrice": l.adsHalfPrice = SaveJson.Flag(ref m, name); break;
                case "HPBuff": l.HPBuff = SaveJson.Flag(ref m, name); break;
                case "damageBuff": l.damageBuff = SaveJson.Flag(ref m, name); break;
                default: m.Skip(); break;
            }
        });
        return l;
    }
}
