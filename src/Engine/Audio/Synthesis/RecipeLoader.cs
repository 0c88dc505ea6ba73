/*
 * Turns a YAML recipe into a checked SoundRecipe or MusicRecipe, failing with a ContentException
 * at the first thing it can't accept. Load reads the text, Parse builds the node tree, and a
 * Reader walks it from the root down: Recipe picks Sound or Music, which call Track, Instrument,
 * Layer, Envelope, Filter and Pattern for the nested parts. These rest on the small helpers at the
 * end, which look up fields, reject unknown ones and check ranges. The Reader keeps no state
 * between steps but the file name and the YamlReader that words its errors, so ranges are settled
 * here, before any sample is computed.
 */
using System.Globalization;
using SideBrawl.Engine.Content;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace SideBrawl.Engine.Audio;

/// <summary>
/// Reads sound and music recipes (content/audio/*.yaml). A file with <c>layers</c> is a sound, one
/// with <c>tracks</c> is music. Every error names the file and line.
/// </summary>
public static class RecipeLoader
{
    /// <param name="displayName">How errors name the file: its path from the content folder.</param>
    public static AudioRecipe Load(string path, string? displayName = null)
    {
        // The same name goes to the file reader and the parser, so read errors and recipe errors
        // name the file alike.
        var name = displayName ?? path;
        return Parse(YamlReader.ReadText(path, name), name);
    }

    public static AudioRecipe Parse(string yaml, string file) => new Reader(file).Recipe(new YamlReader(file).Parse(yaml));

    sealed class Reader
    {
        /// <summary>
        /// Only uses these lists both to reject unknown fields and to word the error. A new field
        /// must be added here as well as read below, or recipes that use it fail to load.
        /// </summary>
        static readonly string[] soundKeys = { "length", "peak", "note", "layers", "filter", "distortion" };
        static readonly string[] musicKeys = { "tempo", "stepsPerBeat", "loop", "peak", "instruments", "tracks" };
        static readonly string[] trackKeys = { "instrument", "gain", "pan", "note", "pattern" };
        static readonly string[] instrumentKeys = { "layers", "filter", "distortion" };
        static readonly string[] layerKeys =
            { "wave", "freq", "ratio", "duty", "vibrato", "start", "length", "gain", "envelope", "filter", "distortion", "seed" };
        static readonly string[] sweepKeys = { "from", "to", "time", "curve" };
        static readonly string[] envelopeKeys = { "type", "attack", "decay", "sustain", "release" };
        static readonly string[] filterKeys = { "type", "cutoff", "q", "poles" };
        static readonly string[] vibratoKeys = { "rate", "depth" };

        readonly string file;

        /// <summary>
        /// Used here only to build errors; the tree itself comes from the YamlReader in Parse.
        /// </summary>
        readonly YamlReader yaml;

        public Reader(string file)
        {
            this.file = file;
            yaml = new YamlReader(file);
        }

        public AudioRecipe Recipe(YamlNode root)
        {
            var map = Map(root, "recipe");
            // Equal flags mean that both keys are present or both are missing, and either way the
            // kind of recipe can't be told.
            bool sound = Has(map, "layers"), music = Has(map, "tracks");
            if (sound == music)
                throw Error(root, "expected 'layers' (a sound) or 'tracks' (music), not " + (sound ? "both" : "neither"));
            return sound ? Sound(map) : Music(map);
        }

        SoundRecipe Sound(YamlMappingNode map)
        {
            // A sound's root mapping is also its instrument, so soundKeys includes layers, filter
            // and distortion. The check is made here because Instrument skips its own when
            // layersOnly is true.
            Only(map, "sound", soundKeys);
            float length = Number(Required(map, "length", "sound"), "length", 0.001f, 120f);
            float peak = Optional(map, "peak") is { } p ? Number(p, "peak", 0.01f, 1f) : 0.8f;
            // 0 stands for no note. A parsed pitch is above zero, so note > 0 below tells
            // Instrument whether layers without a freq have a note to follow.
            float note = Optional(map, "note") is { } n ? Pitch(n, "note") : 0f;
            var body = Instrument(map, "sound", note > 0f, layersOnly: true);
            return new SoundRecipe(file, peak, length, note, body);
        }

        MusicRecipe Music(YamlMappingNode map)
        {
            Only(map, "music", musicKeys);
            float tempo = Number(Required(map, "tempo", "music"), "tempo", 20f, 400f);
            int steps = Integer(Optional(map, "stepsPerBeat"), "stepsPerBeat", 1, 16, 4);
            // The fallback of 0 is never used, since Required throws when loop is missing.
            int loop = Integer(Required(map, "loop", "music"), "loop", 1, 4096, 0);
            float peak = Optional(map, "peak") is { } p ? Number(p, "peak", 0.01f, 1f) : 0.7f;

            // Ordinal comparison makes instrument names case-sensitive: 'Bass' and 'bass' are two
            // instruments.
            var named = new Dictionary<string, InstrumentRecipe>(StringComparer.Ordinal);
            // Instruments are read before tracks, so a track finds its instrument by name
            // whichever section comes first in the file. hasNote is true because each pattern note
            // brings its own frequency.
            if (Optional(map, "instruments") is { } instrumentsNode)
                foreach (var (key, value) in Map(instrumentsNode, "instruments").Children)
                    named[Text(key, "instrument name")] = Instrument(Map(value, "instrument"), "instrument", true, layersOnly: false);

            var tracksNode = Sequence(Required(map, "tracks", "music"), "tracks");
            if (tracksNode.Children.Count == 0) throw Error(tracksNode, "music needs at least one track");
            var tracks = new List<TrackRecipe>();
            // The loop length goes along so that Pattern can limit and repeat the steps.
            foreach (var t in tracksNode.Children) tracks.Add(Track(Map(t, "track"), named, loop));
            return new MusicRecipe(file, peak, tempo, steps, loop, tracks);
        }

        TrackRecipe Track(YamlMappingNode map, Dictionary<string, InstrumentRecipe> named, int loop)
        {
            Only(map, "track", trackKeys);
            var instrumentNode = Required(map, "instrument", "track");
            InstrumentRecipe instrument;
            // A single value is the name of a shared instrument; anything else must be a mapping
            // that defines one for this track alone.
            if (instrumentNode is YamlScalarNode nameNode)
            {
                var name = nameNode.Value ?? "";
                if (!named.TryGetValue(name, out instrument!))
                    throw Error(nameNode, $"unknown instrument '{name}'" + (named.Count > 0 ? $" (defined: {string.Join(", ", named.Keys)})" : " (no instruments are defined)"));
            }
            else instrument = Instrument(Map(instrumentNode, "instrument"), "instrument", true, layersOnly: false);

            float gain = Optional(map, "gain") is { } g ? Number(g, "gain", 0f, 4f) : 1f;
            float pan = Optional(map, "pan") is { } p ? Number(p, "pan", -1f, 1f) : 0f;
            // The pitch that x steps play; named notes in the pattern ignore it.
            float hit = Optional(map, "note") is { } n ? Pitch(n, "note") : 261.6256f;   // C4
            var notes = Pattern(Required(map, "pattern", "track"), hit, loop);
            return new TrackRecipe(instrument, gain, pan, notes);
        }

        /// <summary>An instrument is a mapping with layers, or (in music) a single layer written out directly.</summary>
        InstrumentRecipe Instrument(YamlMappingNode map, string what, bool hasNote, bool layersOnly)
        {
            // In the short form the mapping is the layer itself, and Layer checks its fields. A
            // filter or distortion written there belongs to the layer, so the instrument gets none
            // of its own.
            if (!layersOnly && !Has(map, "layers"))
                return new InstrumentRecipe(new[] { Layer(map, 0, hasNote) }, null, 0f);
            // With layersOnly the caller has already checked the fields against its own, wider
            // list.
            if (!layersOnly) Only(map, what, instrumentKeys);
            var layersNode = Sequence(Required(map, "layers", what), "layers");
            if (layersNode.Children.Count == 0) throw Error(layersNode, $"a {what} needs at least one layer");
            var layers = new List<LayerRecipe>();
            // The position in the list becomes the layer's default seed.
            for (int i = 0; i < layersNode.Children.Count; i++) layers.Add(Layer(Map(layersNode.Children[i], "layer"), i, hasNote));
            var filter = Optional(map, "filter") is { } f ? Filter(f) : null;
            float drive = Optional(map, "distortion") is { } d ? Number(d, "distortion", 0f, 50f) : 0f;
            return new InstrumentRecipe(layers, filter, drive);
        }

        LayerRecipe Layer(YamlMappingNode map, int index, bool hasNote)
        {
            // Starts from the record's defaults and copies it with each field that is present. The
            // order matters in two places: freq is read before ratio, and envelope before length,
            // because the later check looks at the earlier result.
            Only(map, "layer", layerKeys);
            var waveNode = Required(map, "wave", "layer");
            var wave = Text(waveNode, "wave") switch
            {
                "sine" => Waveform.Sine,
                "square" => Waveform.Square,
                "saw" => Waveform.Saw,
                "triangle" => Waveform.Triangle,
                "noise" or "white" => Waveform.WhiteNoise,
                "pink" => Waveform.PinkNoise,
                "brown" => Waveform.BrownNoise,
                var other => throw Error(waveNode, $"unknown oscillator '{other}' (expected sine, square, saw, triangle, noise, white, pink or brown)"),
            };
            // Seeds start at 1 and differ by position, so two noise layers of one instrument don't
            // play the same noise unless a seed field makes them equal.
            var layer = new LayerRecipe { Wave = wave, Seed = index + 1 };
            if (Optional(map, "freq") is { } freq) layer = layer with { Frequency = SweepOf(freq, "freq", pitch: true) };
            if (Optional(map, "ratio") is { } ratio)
            {
                // The synthesis takes either an absolute frequency or a multiple of the note, so
                // giving both is an error rather than a silent choice.
                if (layer.Frequency is not null) throw Error(ratio, "a layer has either freq (absolute) or ratio (of the note), not both");
                layer = layer with { Ratio = SweepOf(ratio, "ratio", pitch: false) };
            }
            // Noise layers may leave out freq, because the oscillator's noise doesn't depend on
            // frequency. A tone needs its own freq or a note to follow.
            if (layer.Frequency is null && !layer.IsNoise && !hasNote)
                throw Error(waveNode, $"missing field 'freq': a {Text(waveNode, "wave")} layer needs a pitch (or the sound a 'note')");
            if (Optional(map, "duty") is { } duty) layer = layer with { Duty = Number(duty, "duty", 0.01f, 0.99f) };
            if (Optional(map, "vibrato") is { } vib)
            {
                var v = Map(vib, "vibrato");
                Only(v, "vibrato", vibratoKeys);
                layer = layer with
                {
                    VibratoRate = Number(Required(v, "rate", "vibrato"), "rate", 0f, 200f),
                    VibratoDepth = Number(Required(v, "depth", "vibrato"), "depth", 0f, 24f),
                };
            }
            if (Optional(map, "start") is { } start) layer = layer with { Start = Number(start, "start", 0f, 120f) };
            if (Optional(map, "gain") is { } gain) layer = layer with { Gain = Number(gain, "gain", 0f, 10f) };
            if (Optional(map, "envelope") is { } env) layer = layer with { Envelope = Envelope(env) };
            if (Optional(map, "length") is { } length)
            {
                // Envelope must be set by now. An exponential one lasts for attack plus decay
                // whatever the gate is, so a length would be ignored without a word.
                if (layer.Envelope.Exponential) throw Error(length, "length has no effect with an exponential envelope: its decay sets how long it sounds");
                layer = layer with { Length = Number(length, "length", 0f, 120f) };
            }
            if (Optional(map, "filter") is { } filter) layer = layer with { Filter = Filter(filter) };
            if (Optional(map, "distortion") is { } drive) layer = layer with { Drive = Number(drive, "distortion", 0f, 50f) };
            if (Optional(map, "seed") is { } seed) layer = layer with { Seed = Integer(seed, "seed", 0, int.MaxValue, 0) };
            return layer;
        }

        EnvelopeRecipe Envelope(YamlNode node)
        {
            var map = Map(node, "envelope");
            Only(map, "envelope", envelopeKeys);
            // Without a type the envelope is ADSR: the second half of the test runs only when the
            // field is there.
            bool exponential = Optional(map, "type") is { } typeNode && IsSecond(typeNode, "envelope type", "adsr", "exp");
            var d = EnvelopeRecipe.Default;
            // The default attack of 0.002 s holds for both types, so an exp envelope also starts
            // without a click.
            float attack = Optional(map, "attack") is { } a ? Number(a, "attack", 0f, 60f) : d.Attack;
            if (exponential)
            {
                // Rejected rather than ignored, so an author learns that these fields do nothing
                // here.
                foreach (var key in new[] { "sustain", "release" })
                    if (Optional(map, key) is { } extra) throw Error(extra, $"an exp envelope has attack and decay only, not {key}");
                // Required, and at least 1 ms, because the decay alone shapes the fall to silence.
                float decay = Number(Required(map, "decay", "exp envelope"), "decay", 0.001f, 60f);
                return new EnvelopeRecipe(true, attack, decay, 0f, 0f);
            }
            // Missing fields come from the default: { release: 0.2 } gives attack 0.002, decay 0,
            // sustain 1 and release 0.2. As sustain defaults to 1, a decay given alone has nothing
            // to fall to and changes no level.
            return new EnvelopeRecipe(false, attack,
                Optional(map, "decay") is { } dn ? Number(dn, "decay", 0f, 60f) : d.Decay,
                Optional(map, "sustain") is { } s ? Number(s, "sustain", 0f, 1f) : d.Sustain,
                Optional(map, "release") is { } r ? Number(r, "release", 0f, 60f) : d.Release);
        }

        FilterRecipe Filter(YamlNode node)
        {
            var map = Map(node, "filter");
            Only(map, "filter", filterKeys);
            var typeNode = Required(map, "type", "filter");
            var type = Text(typeNode, "filter type") switch
            {
                "lowpass" => FilterType.LowPass,
                "highpass" => FilterType.HighPass,
                "bandpass" => FilterType.BandPass,
                var other => throw Error(typeNode, $"unknown filter type '{other}' (expected lowpass, highpass or bandpass)"),
            };
            var cutoff = SweepOf(Required(map, "cutoff", "filter"), "cutoff", pitch: true);
            // 0.7071 is about 1 / sqrt(2), the flattest response without a peak at the cutoff.
            // With one pole, q is still checked but has no effect on the sound.
            float q = Optional(map, "q") is { } qn ? Number(qn, "q", 0.1f, 40f) : type == FilterType.BandPass ? 1f : 0.7071f;
            int poles = Integer(Optional(map, "poles"), "poles", 1, 2, 2);
            // Indexing the map can't fail here: poles defaults to 2, so a 1 means that the field
            // is present.
            if (poles == 1 && type == FilterType.BandPass) throw Error(map.Children[new YamlScalarNode("poles")], "a band-pass filter needs 2 poles");
            return new FilterRecipe(type, cutoff, q, poles);
        }

        /// <summary>A number (or note name, for pitches) or a sweep { from, to, time, curve }.</summary>
        Sweep SweepOf(YamlNode node, string what, bool pitch)
        {
            // Anything but a mapping is read as one value, so a list ends in the error from Text.
            // A constant has equal ends, which also tells the filter not to retune.
            if (node is not YamlMappingNode map)
                return Sweep.Constant(pitch ? Pitch(node, what) : Number(node, what, 0.001f, 100f));
            Only(map, what + " sweep", sweepKeys);
            // Both ends are above zero, at least 0.001 for plain numbers, so the ratio To / From
            // that an exp curve needs is always defined.
            float from = pitch ? Pitch(Required(map, "from", what + " sweep"), "from") : Number(Required(map, "from", what + " sweep"), "from", 0.001f, 100f);
            float to = pitch ? Pitch(Required(map, "to", what + " sweep"), "to") : Number(Required(map, "to", what + " sweep"), "to", 0.001f, 100f);
            float time = Optional(map, "time") is { } t ? Number(t, "time", 0f, 120f) : 0f;
            // Linear unless the curve says exp.
            bool exponential = Optional(map, "curve") is { } curveNode && IsSecond(curveNode, "curve", "linear", "exp");
            return new Sweep(from, to, time, exponential);
        }

        /// <summary>Hz as a number, or a note name such as A4.</summary>
        float Pitch(YamlNode node, string what)
        {
            // Numbers are tried first. No note name reads as a number, since each starts with a
            // letter that float parsing doesn't accept alone: E4 has no digits before its
            // exponent.
            var text = Text(node, what);
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var hz))
            {
                // NaN and infinity parse as numbers but fail this range test. Note names need no
                // such test: their octave limit keeps them between about 7.7 and 16744 Hz.
                if (hz is >= 1f and <= 24000f) return hz;
                throw Error(node, $"{what} must be between 1 and 24000 Hz, not {text}");
            }
            if (NoteName.TryParse(text, out var f)) return f;
            throw Error(node, $"bad note name '{text}' for {what} (expected Hz or a note like C4, F#3, Bb2)");
        }

        // ---- patterns -----------------------------------------------------------------------------

        /// <summary>
        /// Steps separated by spaces: a note (C4, F#3, Bb2), a chord (C4+E4+G4), x (a hit at the track's
        /// note), '-' (the note before goes on), '.' (rest); '|' marks bars and is skipped. ':0.5' after a
        /// note sets its velocity. A pattern shorter than the loop repeats.
        /// </summary>
        List<NoteEvent> Pattern(YamlNode node, float hit, int loop)
        {
            // Each token keeps its own line, because a node knows only where it starts and a
            // pattern may run over many lines.
            var steps = new List<(string Token, YamlNode Node, int Line)>();
            // The lines of a list are joined into one run of steps, so a line break has no meaning
            // in time.
            if (node is YamlSequenceNode lines)
                foreach (var line in lines.Children) Tokens(line, steps);
            else Tokens(node, steps);
            if (steps.Count == 0) throw Error(node, "the pattern has no steps");
            // A longer pattern is refused rather than cut; a shorter one is repeated below.
            if (loop > 0 && steps.Count > loop)
                throw Error(node, $"the pattern has {steps.Count} steps, more than the loop's {loop}");

            var notes = new List<NoteEvent>();
            var current = new List<int>();   // indexes of the notes that '-' extends
            for (int i = 0; i < steps.Count; i++)
            {
                var (token, tokenNode, line) = steps[i];
                // Lengthens each note of the last step: 'C4+E4 - -' gives two notes of 3 steps,
                // both at step 0.
                if (token == "-")
                {
                    // The list is empty at the start of the pattern and after a rest, so '. -' is
                    // an error too.
                    if (current.Count == 0) throw new ContentException("'-' continues a note, but no note comes before it", file, line);
                    foreach (var k in current) notes[k] = notes[k] with { Steps = notes[k].Steps + 1 };
                    continue;
                }
                // Any other token ends the notes before it. A rest then adds nothing, but still
                // takes up its step, because i counts it.
                current.Clear();
                if (token == ".") continue;
                // Each part of a chord has its own velocity: in 'C4:0.5+E4' only C4 is softer. An
                // empty part, as in 'C4+', fails below as a bad note name.
                foreach (var part in token.Split('+'))
                {
                    var name = part;
                    float velocity = 1f;
                    int colon = part.IndexOf(':');
                    if (colon >= 0)
                    {
                        name = part[..colon];
                        if (!float.TryParse(part[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out velocity) || velocity is < 0f or > 1f)
                            throw new ContentException($"bad velocity in '{part}' (expected a number from 0 to 1 after ':')", file, line);
                    }
                    float frequency;
                    if (name is "x" or "X") frequency = hit;
                    else if (!NoteName.TryParse(name, out frequency))
                        throw new ContentException($"bad note name '{name}' in the pattern (expected a note like C4, F#3, Bb2, x, '-' or '.')", file, line);
                    // The count before the Add is the index that the new note will have.
                    current.Add(notes.Count);
                    notes.Add(new NoteEvent(i, 1, frequency, velocity));
                }
            }
            // Repeat to fill the loop.
            int length = steps.Count, first = notes.Count;
            // first was taken before the loop because notes grows while it is copied. With 3 steps
            // in a loop of 8 the offsets are 3 and 6, and the copy of step 2 at 6 + 2 = 8 is
            // dropped. Only a copy's start is tested; its length stays as it was. Notes remain
            // ordered by step.
            for (int offset = length; offset < loop; offset += length)
                for (int k = 0; k < first; k++)
                    if (notes[k].Step + offset < loop) notes.Add(notes[k] with { Step = notes[k].Step + offset });
            return notes;
        }

        /// <summary>
        /// Splits one string at white space and adds its tokens to steps, which the caller shares
        /// between the lines of a list.
        /// </summary>
        void Tokens(YamlNode node, List<(string, YamlNode, int)> steps)
        {
            if (node is not YamlScalarNode scalar) throw Error(node, "a pattern is a string of steps, or a list of such strings");
            // Empty text adds no steps; Pattern reports it if nothing else adds any.
            var text = scalar.Value ?? "";
            // In a literal block the text starts on the line after the '|'.
            int line = (int)node.Start.Line + (scalar.Style == ScalarStyle.Literal ? 1 : 0);
            // Only a literal block keeps its line breaks as written. In other styles the tokens
            // all report the line where the value starts.
            bool tracksLines = scalar.Style == ScalarStyle.Literal;
            int start = -1;
            // Runs one past the end, which counts as a space, so that a last token with nothing
            // after it is added too.
            for (int i = 0; i <= text.Length; i++)
            {
                bool space = i == text.Length || char.IsWhiteSpace(text[i]);
                if (!space) { if (start < 0) start = i; continue; }
                if (start >= 0)
                {
                    var token = text[start..i];
                    // A bar mark is skipped only when it stands alone; 'C4|' stays one token and
                    // fails as a note name.
                    if (token != "|") steps.Add((token, node, line));
                    start = -1;
                }
                // Counted after the token is added, so a token that ends at the line break keeps
                // its own line.
                if (tracksLines && i < text.Length && text[i] == '\n') line++;
            }
        }

        // ---- plumbing -----------------------------------------------------------------------------

        ContentException Error(YamlNode node, string message) => yaml.Error(node, message);

        /// <summary>Which of two words the node says: false for the first, true for the second.</summary>
        bool IsSecond(YamlNode node, string what, string first, string second)
        {
            // An exact match, case included, so 'Exp' is an error and not taken as the default.
            var word = Text(node, what);
            if (word == first) return false;
            if (word == second) return true;
            throw Error(node, $"unknown {what} '{word}' (expected {first} or {second})");
        }

        YamlMappingNode Map(YamlNode node, string what) =>
            node as YamlMappingNode ?? throw Error(node, $"expected a mapping for {what}");

        YamlSequenceNode Sequence(YamlNode node, string what) =>
            node as YamlSequenceNode ?? throw Error(node, $"expected a list for {what}");

        /// <summary>
        /// Lookups with a fresh node work because scalar nodes compare by value, not by reference.
        /// </summary>
        static bool Has(YamlMappingNode map, string key) => map.Children.ContainsKey(new YamlScalarNode(key));

        /// <summary>
        /// Null means that the field is absent. A field written without a value is still a node, so
        /// it goes to that field's own check instead of taking the default.
        /// </summary>
        static YamlNode? Optional(YamlMappingNode map, string key) =>
            map.Children.TryGetValue(new YamlScalarNode(key), out var value) ? value : null;

        /// <summary>
        /// A missing field has no position of its own, so the error points at the mapping that
        /// should hold it.
        /// </summary>
        YamlNode Required(YamlMappingNode map, string key, string what) =>
            Optional(map, key) ?? throw Error(map, $"missing field '{key}' in {what}");

        /// <summary>
        /// Stops at the first unknown field. Without this a misspelled optional field would pass
        /// unseen and leave its default in force.
        /// </summary>
        void Only(YamlMappingNode map, string what, string[] allowed)
        {
            foreach (var key in map.Children.Keys)
            {
                var name = Text(key, "field name");
                if (Array.IndexOf(allowed, name) < 0)
                    throw Error(key, $"unknown field '{name}' in {what} (expected {string.Join(", ", allowed)})");
            }
        }

        /// <summary>
        /// Lists and mappings have no single value and are refused here, so the callers need no
        /// check of their own.
        /// </summary>
        string Text(YamlNode node, string what) =>
            node is YamlScalarNode { Value: { } v } ? v : throw Error(node, $"expected a single value for {what}");

        float Number(YamlNode node, string what, float min, float max)
        {
            var text = Text(node, what);
            // The invariant culture makes 0.5 read the same on every machine. NaN must be refused
            // here, as it would pass both comparisons below.
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw Error(node, $"{what} must be a number, not '{text}'");
            // Both limits are allowed values.
            if (v < min || v > max) throw Error(node, $"{what} must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}, not {text}");
            return v;
        }

        int Integer(YamlNode? node, string what, int min, int max, int fallback)
        {
            // Only a missing field gives the fallback, which isn't checked against min and max.
            if (node is null) return fallback;
            var text = Text(node, what);
            // Whole numbers only: '4.0' is an error, not 4.
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
                throw Error(node, $"{what} must be a whole number, not '{text}'");
            if (v < min || v > max) throw Error(node, $"{what} must be between {min} and {max}, not {text}");
            return v;
        }
    }
}
