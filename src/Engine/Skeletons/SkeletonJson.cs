/*
 * Turns the text of a JSON skeleton descriptor into a filled SkeletonData, losing as little as
 * possible to bad input. Read parses the text and rejects it only when it is not JSON or its top
 * level is not an object; otherwise it hands the root to a Reader, whose ReadAll works through the
 * sections in a fixed order. Small value helpers throw EntryException on bad input, and Try turns
 * that into a log line for the one entry being read. Later sections look up bones, slots and
 * events that earlier ones stored in the shared data, so the order of sections matters.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads skeleton descriptors (format: FORMAT.md beside this file). Every entry (bone, slot,
/// attachment, path, event, animation part) is read on its own: a broken one is reported with the
/// file and the entry and skipped, and the rest of the file still loads.
/// </summary>
internal static class SkeletonJson
{
    /// <summary>
    /// Carries only the reason an entry was refused. Try catches it and adds the entry's label, so
    /// the helpers that throw it need not know which entry they are reading.
    /// </summary>
    private sealed class EntryException : Exception
    {
        public EntryException(string message) : base(message)
        {
        }
    }

    /// <summary>
    /// Strict JSON forbids trailing commas and comments; without these options a file holding
    /// either would fail whole in Parse rather than load.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Gives null only for text that does not parse or a top level that is not an object. Otherwise
    /// the caller gets data even if entries were skipped, with at least one bone and a default skin
    /// in place.
    /// </summary>
    public static SkeletonData? Read(string json, string fileName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            Log.Error($"skeleton file {fileName}: not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {e.Message}");
            return null;
        }
        // The elements can be read only until the document is disposed, so all reading happens
        // inside this block. The data keeps just strings, numbers and arrays made from them, and
        // can therefore outlive the document.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"skeleton file {fileName}: the top level must be an object");
                return null;
            }
            // A missing or non-text name is not reported; the file name without folder and
            // extension stands in, so "a/hero.json" gives "hero".
            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                ? n.GetString()!
                : Path.GetFileNameWithoutExtension(fileName);
            var data = new SkeletonData(name) { FileName = fileName };
            var reader = new Reader(data, fileName);
            reader.ReadAll(root);
            return data;
        }
    }

    /// <summary>
    /// Fills one SkeletonData from one file. The methods that store entries look names up in the
    /// data as it stands so far, so an entry can refer only to what has already been accepted.
    /// </summary>
    private sealed class Reader
    {
        private readonly SkeletonData data;
        private readonly string file;

        public Reader(SkeletonData data, string file)
        {
            this.data = data;
            this.file = file;
        }

        private void Report(string entry, string message) => Log.Error($"skeleton file {file}: {entry}: {message}");

        /// <summary>
        /// Runs one entry's reading and turns its failure into a report, so the loop around it goes
        /// on. It undoes nothing: what the action stored before it threw stays. That is why the
        /// entry readers mostly build their object completely and add it as the last step. Calls
        /// may be nested, and then the innermost one reports.
        /// </summary>
        private void Try(string entry, Action action)
        {
            try
            {
                action();
            }
            catch (EntryException e)
            {
                Report(entry, e.Message);
            }
            catch (InvalidOperationException e)
            {
                // Wrong JSON kinds surface here from the element accessors.
                Report(entry, e.Message);
            }
        }

        /// <summary>
        /// The order is a dependency chain: slots name bones, skins name slots by index, paths name
        /// both slots and bones, and animations need all bone and slot indices as well as the event
        /// defaults. Moving a section ahead of one it depends on would make its lookups fail with
        /// "not defined" reports.
        /// </summary>
        public void ReadAll(JsonElement root)
        {
            if (root.TryGetProperty("defaultMix", out var dm)) Try("defaultMix", () => data.DefaultMix = Number(dm, "defaultMix"));

            if (ArrayProp(root, "bones", out var bones))
            {
                var i = 0;
                foreach (var b in bones.EnumerateArray())
                {
                    // The number is the position in the file, counted from 0 and including skipped
                    // entries, so it can differ from the bone's Index. The label is built before
                    // Try runs and so must not throw itself.
                    var label = $"bone #{i++} {Label(b)}";
                    Try(label, () => ReadBone(b));
                }
            }
            if (data.bones.Count == 0)
            {
                Report("bones", "no bones; a root bone is made");
                data.bones.Add(new BoneData(0, "root", null));
            }

            if (ArrayProp(root, "slots", out var slots))
            {
                var i = 0;
                foreach (var s in slots.EnumerateArray())
                {
                    var label = $"slot #{i++} {Label(s)}";
                    Try(label, () => ReadSlot(s));
                }
            }

            if (ObjProp(root, "skins", out var skins))
            {
                foreach (var skin in skins.EnumerateObject()) ReadSkin(skin);
            }
            // Either way DefaultSkin ends up as a member of data.skins. A "default" skin from the
            // file replaces the empty one SkeletonData starts with and keeps its place in the
            // list; without one, the empty skin goes in front.
            if (data.FindSkin("default") is { } def) data.DefaultSkin = def;
            else data.skins.Insert(0, data.DefaultSkin);

            // Can run only after the skins are read, since slots come first and cannot check their
            // attachment then. The slot is kept with its name as given; this only reports it.
            foreach (var slot in data.slots)
            {
                if (slot.AttachmentName != null && data.DefaultSkin.GetAttachment(slot.Index, slot.AttachmentName) == null
                    && !AnySkinHas(slot.Index, slot.AttachmentName))
                    Report($"slot \"{slot.Name}\"", $"default attachment \"{slot.AttachmentName}\" is in no skin");
            }

            if (ArrayProp(root, "paths", out var paths))
            {
                var i = 0;
                foreach (var p in paths.EnumerateArray())
                {
                    var label = $"path #{i++} {Label(p)}";
                    Try(label, () => ReadPath(p));
                }
            }

            if (ObjProp(root, "events", out var events))
            {
                foreach (var e in events.EnumerateObject())
                    Try($"event \"{e.Name}\"", () => ReadEventData(e.Name, e.Value));
            }

            if (root.TryGetProperty("mixes", out var mixes))
            {
                // Two levels of Try: the outer one handles a "mixes" value that is not an array,
                // the inner one a single bad triple, so the other pairs still load.
                Try("mixes", () =>
                {
                    Expect(mixes, JsonValueKind.Array, "mixes");
                    var i = 0;
                    foreach (var m in mixes.EnumerateArray())
                    {
                        var index = i++;
                        Try($"mix #{index}", () =>
                        {
                            if (m.ValueKind != JsonValueKind.Array || m.GetArrayLength() != 3)
                                throw new EntryException("expected [from, to, seconds]");
                            // A pair given twice keeps the later duration. The names are not
                            // checked against the animations, which have not been read yet.
                            data.mixes[(Text(m[0], "from"), Text(m[1], "to"))] = Number(m[2], "seconds");
                        });
                    }
                });
            }

            if (ObjProp(root, "animations", out var animations))
            {
                foreach (var a in animations.EnumerateObject())
                    Try($"animation \"{a.Name}\"", () => ReadAnimation(a.Name, a.Value));
            }
        }

        private bool AnySkinHas(int slot, string name)
        {
            foreach (var s in data.skins)
                if (s.GetAttachment(slot, name) != null) return true;
            return false;
        }

        /// <summary>
        /// Runs outside Try, so it tests the kinds first instead of letting an accessor throw; an
        /// entry that is not an object or lacks a text name is shown as "(no name)".
        /// </summary>
        private static string Label(JsonElement e) =>
            e.ValueKind == JsonValueKind.Object && e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                ? $"\"{n.GetString()}\""
                : "(no name)";

        /// <summary>
        /// A missing section is legal and quietly gives false; one that is present but of the wrong
        /// kind is reported. The caller skips the section in both cases.
        /// </summary>
        private bool ArrayProp(JsonElement root, string name, out JsonElement value)
        {
            if (!root.TryGetProperty(name, out value)) return false;
            if (value.ValueKind == JsonValueKind.Array) return true;
            Report(name, "expected an array");
            return false;
        }

        private bool ObjProp(JsonElement root, string name, out JsonElement value)
        {
            if (!root.TryGetProperty(name, out value)) return false;
            if (value.ValueKind == JsonValueKind.Object) return true;
            Report(name, "expected an object");
            return false;
        }

        // ---- values ----

        private static void Expect(JsonElement e, JsonValueKind kind, string what)
        {
            if (e.ValueKind != kind) throw new EntryException($"{what}: expected {kind.ToString().ToLowerInvariant()}, found {e.ValueKind.ToString().ToLowerInvariant()}");
        }

        /// <summary>
        /// The finite check catches overflow: 1e39 is a valid JSON number but too large for a
        /// float, and parsing gives infinity, which would spread through later arithmetic.
        /// </summary>
        private static float Number(JsonElement e, string what)
        {
            Expect(e, JsonValueKind.Number, what);
            var v = e.GetSingle();
            if (!float.IsFinite(v)) throw new EntryException($"{what}: not a finite number");
            return v;
        }

        private static string Text(JsonElement e, string what)
        {
            Expect(e, JsonValueKind.String, what);
            return e.GetString()!;
        }

        /// <summary>
        /// The fallback covers only a property that is absent. One that is present must be a
        /// number, so an explicit null fails the entry.
        /// </summary>
        private static float Num(JsonElement obj, string name, float fallback) =>
            obj.TryGetProperty(name, out var v) ? Number(v, name) : fallback;

        /// <summary>
        /// Absent and null both mean "not given" here, unlike in Num. An empty string is returned
        /// as it is, and a value of another kind fails the entry.
        /// </summary>
        private static string? OptText(JsonElement obj, string name)
        {
            if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
            return Text(v, name);
        }

        private static bool Bool(JsonElement obj, string name, bool fallback)
        {
            if (!obj.TryGetProperty(name, out var v)) return fallback;
            // JSON true and false are two separate value kinds, so a single Expect call cannot
            // test for a boolean.
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new EntryException($"{name}: expected true or false"),
            };
        }

        private static Color ColorOf(JsonElement obj, string name, Color fallback)
        {
            if (!obj.TryGetProperty(name, out var v)) return fallback;
            var text = Text(v, name);
            if (!Color.TryParseHtml(text, out var c)) throw new EntryException($"{name}: \"{text}\" is not #RRGGBB or #RRGGBBAA");
            return c;
        }

        /// <summary>
        /// Returns the flat x, y list the attachments take. An empty array passes, as 0 is even, so
        /// callers must check for their own minimum length.
        /// </summary>
        private static float[] Vertices(JsonElement obj, string what)
        {
            if (!obj.TryGetProperty("vertices", out var v)) throw new EntryException($"{what} needs \"vertices\"");
            Expect(v, JsonValueKind.Array, "vertices");
            var n = v.GetArrayLength();
            if (n % 2 != 0) throw new EntryException("vertices: needs x, y pairs");
            var result = new float[n];
            var i = 0;
            foreach (var e in v.EnumerateArray()) result[i++] = Number(e, "vertices");
            return result;
        }

        private static string Name(JsonElement obj)
        {
            // Must come first, because TryGetProperty throws on anything but an object, and the
            // message here is clearer.
            Expect(obj, JsonValueKind.Object, "entry");
            if (!obj.TryGetProperty("name", out var n)) throw new EntryException("needs \"name\"");
            var name = Text(n, "name");
            if (name.Length == 0) throw new EntryException("name is empty");
            return name;
        }

        // ---- entries ----

        private void ReadBone(JsonElement b)
        {
            var name = Name(b);
            // The first bone of a name wins. Bones are referred to by name throughout the file, so
            // a second one could not be reached.
            if (data.FindBone(name) != null) throw new EntryException("a bone of that name is already defined");
            BoneData? parent = null;
            var parentName = OptText(b, "parent");
            if (parentName != null)
            {
                // Only bones already accepted are searched. This keeps the list parents first,
                // with a parent's index lower than its child's, and rules out cycles. If a bone is
                // refused, the children that name it are refused too.
                parent = data.FindBone(parentName) ?? throw new EntryException($"parent \"{parentName}\" is not defined before it");
            }
            else if (data.bones.Count > 0)
            {
                throw new EntryException("only the first bone may have no parent");
            }
            // The index is the count before adding, so it equals the bone's place in the list and
            // refused bones leave no gap: if the second of three is refused, the third gets index
            // 1.
            var bone = new BoneData(data.bones.Count, name, parent)
            {
                X = Num(b, "x", 0f),
                Y = Num(b, "y", 0f),
                Rotation = Num(b, "rotation", 0f),
                ScaleX = Num(b, "scaleX", 1f),
                ScaleY = Num(b, "scaleY", 1f),
                ShearX = Num(b, "shearX", 0f),
                ShearY = Num(b, "shearY", 0f),
                Length = Num(b, "length", 0f),
            };
            data.bones.Add(bone);
        }

        private void ReadSlot(JsonElement s)
        {
            var name = Name(s);
            if (data.FindSlot(name) != null) throw new EntryException("a slot of that name is already defined");
            var boneName = OptText(s, "bone") ?? throw new EntryException("needs \"bone\"");
            var bone = data.FindBone(boneName) ?? throw new EntryException($"bone \"{boneName}\" is not defined");
            // Index is again the position in the list; skins and attachment timelines use it as
            // their key for the slot.
            var slot = new SlotData(data.slots.Count, name, bone)
            {
                Color = ColorOf(s, "color", Color.White),
                AttachmentName = OptText(s, "attachment"),
            };
            data.slots.Add(slot);
        }

        private void ReadSkin(JsonProperty skinProperty)
        {
            // A skin name that occurs twice in the file adds to the same skin, and a repeated
            // attachment then replaces the earlier one. The skin is listed before its value is
            // checked, so one with a broken value still exists, but empty.
            var skin = data.FindSkin(skinProperty.Name);
            if (skin == null)
            {
                skin = new Skin(skinProperty.Name);
                data.skins.Add(skin);
            }
            var skinValue = skinProperty.Value;
            if (skinValue.ValueKind != JsonValueKind.Object)
            {
                Report($"skin \"{skin.Name}\"", "expected an object of slots");
                return;
            }
            foreach (var slotProperty in skinValue.EnumerateObject())
            {
                var slotLabel = $"skin \"{skin.Name}\" slot \"{slotProperty.Name}\"";
                var slot = data.FindSlot(slotProperty.Name);
                if (slot == null)
                {
                    Report(slotLabel, "no such slot");
                    continue;
                }
                if (slotProperty.Value.ValueKind != JsonValueKind.Object)
                {
                    Report(slotLabel, "expected an object of attachments");
                    continue;
                }
                foreach (var a in slotProperty.Value.EnumerateObject())
                {
                    // ReadAttachment finishes before SetAttachment is called, so a broken
                    // attachment leaves the skin as it was.
                    Try($"{slotLabel} attachment \"{a.Name}\"", () => skin.SetAttachment(slot.Index, ReadAttachment(a.Name, a.Value)));
                }
            }
        }

        private static Attachment ReadAttachment(string name, JsonElement a)
        {
            Expect(a, JsonValueKind.Object, "attachment");
            // Without a type the entry is a look, and without a "look" name the attachment's own
            // name is used, so an empty object under "hat" shows the look "hat".
            var type = OptText(a, "type") ?? "look";
            switch (type)
            {
                case "look":
                    return new LookAttachment(name, OptText(a, "look") ?? name)
                    {
                        X = Num(a, "x", 0f),
                        Y = Num(a, "y", 0f),
                        Rotation = Num(a, "rotation", 0f),
                        ScaleX = Num(a, "scaleX", 1f),
                        ScaleY = Num(a, "scaleY", 1f),
                        Width = Num(a, "width", 0f),
                        Height = Num(a, "height", 0f),
                        Color = ColorOf(a, "color", Color.White),
                    };
                case "box":
                    var box = Vertices(a, "a box");
                    // The length counts numbers, not points: three points are 6 numbers. A path
                    // needs two points, 4 numbers, to have a segment.
                    if (box.Length < 6) throw new EntryException("a box needs at least three points");
                    return new BoundingBoxAttachment(name, box);
                case "path":
                    var path = Vertices(a, "a path");
                    if (path.Length < 4) throw new EntryException("a path needs at least two points");
                    return new PathAttachment(name, path, Bool(a, "closed", false));
                default:
                    throw new EntryException($"unknown type \"{type}\" (look, box or path)");
            }
        }

        private void ReadPath(JsonElement p)
        {
            var name = Name(p);
            if (data.FindPathConstraint(name) != null) throw new EntryException("a path of that name is already defined");
            var slotName = OptText(p, "slot") ?? throw new EntryException("needs \"slot\"");
            var slot = data.FindSlot(slotName) ?? throw new EntryException($"slot \"{slotName}\" is not defined");
            if (!p.TryGetProperty("bones", out var bonesElement)) throw new EntryException("needs \"bones\"");
            Expect(bonesElement, JsonValueKind.Array, "bones");
            var bones = new List<BoneData>();
            foreach (var b in bonesElement.EnumerateArray())
            {
                var boneName = Text(b, "bones");
                var bone = data.FindBone(boneName) ?? throw new EntryException($"bone \"{boneName}\" is not defined");
                // Parents have lower indices than their children, so this keeps the path's own
                // bone and its ancestors from being placed along a path that moves with them. With
                // the slot on bone 3, bones 0 to 3 are refused and 4 is accepted. One refused bone
                // drops the whole constraint.
                if (bone.Index <= slot.Bone.Index)
                    throw new EntryException($"bone \"{boneName}\" must come after the path's bone \"{slot.Bone.Name}\"");
                bones.Add(bone);
            }
            data.paths.Add(new PathConstraintData(name, slot, bones.ToArray())
            {
                Position = Num(p, "position", 0f),
                Spacing = Num(p, "spacing", 0f),
                Rotate = Bool(p, "rotate", false),
            });
        }

        private void ReadEventData(string name, JsonElement e)
        {
            Expect(e, JsonValueKind.Object, "event");
            // The event is stored before its fields are read, so a bad field is reported but the
            // event stays defined. A name given twice sets the same object again.
            var ev = EventOf(name);
            ev.Int = e.TryGetProperty("int", out var i) ? IntOf(i, "int") : 0;
            ev.Float = Num(e, "float", 0f);
            ev.String = OptText(e, "string") ?? string.Empty;
        }

        private static int IntOf(JsonElement e, string what)
        {
            Expect(e, JsonValueKind.Number, what);
            // False for a fraction such as 1.5 and also for a value outside the int range, such as
            // 3000000000.
            if (!e.TryGetInt32(out var v)) throw new EntryException($"{what}: not a whole number");
            return v;
        }

        /// <summary>
        /// Finds or makes the one EventData of a name. An animation may therefore key an event the
        /// "events" section never declared; it is added with 0, 0 and an empty string as its
        /// defaults.
        /// </summary>
        private EventData EventOf(string name)
        {
            if (!data.events.TryGetValue(name, out var ev))
            {
                ev = new EventData(name);
                data.events[name] = ev;
            }
            return ev;
        }

        /// <summary>
        /// A wrong kind for "bones", "slots" or "events" as a whole, or a bad "duration" value,
        /// throws out of here and drops the animation. Faults further inside are caught nearer
        /// their source, and the clip is still made from what remains.
        /// </summary>
        private void ReadAnimation(string name, JsonElement a)
        {
            Expect(a, JsonValueKind.Object, "animation");
            // EnumerateObject yields repeated property names, so a second animation of the same
            // name does arrive here; the first is kept.
            if (data.FindAnimation(name) != null) throw new EntryException("defined twice");
            var label = $"animation \"{name}\"";
            var curves = new List<(int, KeyCurve)>();
            var attachmentKeys = new List<AttachmentKeys>();
            var events = new List<SkeletonEvent>();
            // The latest time among the accepted bone, slot and event keys; it becomes the
            // duration when the file gives none.
            var lastTime = 0f;

            if (a.TryGetProperty("bones", out var bones))
            {
                Expect(bones, JsonValueKind.Object, "bones");
                foreach (var bp in bones.EnumerateObject())
                {
                    var boneIndex = data.FindBoneIndex(bp.Name);
                    if (boneIndex < 0)
                    {
                        Report($"{label} bone \"{bp.Name}\"", "no such bone");
                        continue;
                    }
                    if (bp.Value.ValueKind != JsonValueKind.Object)
                    {
                        Report($"{label} bone \"{bp.Name}\"", "expected an object of timelines");
                        continue;
                    }
                    foreach (var tl in bp.Value.EnumerateObject())
                    {
                        // One Try for each timeline, so a bad "rotate" costs the bone only its
                        // rotation and its "translate" still loads.
                        Try($"{label} bone \"{bp.Name}\" {tl.Name}", () =>
                        {
                            // The channels stand in the order of a key's values, and width must
                            // equal their count: in a translate key [0.5, 10, 20] the 10 goes to X
                            // and the 20 to Y.
                            var (channels, width) = tl.Name switch
                            {
                                "rotate" => (new[] { BoneChannel.Rotation }, 1),
                                "translate" => (new[] { BoneChannel.X, BoneChannel.Y }, 2),
                                "scale" => (new[] { BoneChannel.ScaleX, BoneChannel.ScaleY }, 2),
                                "shear" => (new[] { BoneChannel.ShearX, BoneChannel.ShearY }, 2),
                                _ => throw new EntryException("unknown timeline (rotate, translate, scale or shear)"),
                            };
                            var keys = ReadKeys(tl.Value, width);
                            // Curves hold a single channel each, so one timeline of two values
                            // becomes two curves with the same times and step flags. The number
                            // stored with each gives bone and channel in one: bone 2 starts at 2 *
                            // ChannelsPerBone.
                            for (var c = 0; c < channels.Length; c++)
                                curves.Add((boneIndex * SkeletonClip.ChannelsPerBone + (int)channels[c], new KeyCurve(keys.Times, keys.Values[c], keys.Stepped)));
                            // ReadKeys refuses an empty list and times that go back, so the last
                            // element exists and is the largest.
                            lastTime = MathF.Max(lastTime, keys.Times[^1]);
                        });
                    }
                }
            }

            if (a.TryGetProperty("slots", out var slots))
            {
                Expect(slots, JsonValueKind.Object, "slots");
                foreach (var sp in slots.EnumerateObject())
                {
                    var slotLabel = $"{label} slot \"{sp.Name}\"";
                    var slotIndex = data.FindSlotIndex(sp.Name);
                    if (slotIndex < 0)
                    {
                        Report(slotLabel, "no such slot");
                        continue;
                    }
                    // Here one Try covers the whole slot: an unknown timeline name ends the
                    // reading of that slot, though keys already added stay in the clip.
                    Try(slotLabel, () =>
                    {
                        Expect(sp.Value, JsonValueKind.Object, "slot timelines");
                        foreach (var tl in sp.Value.EnumerateObject())
                        {
                            if (tl.Name != "attachment") throw new EntryException($"unknown timeline \"{tl.Name}\" (attachment)");
                            var keys = ReadAttachmentKeys(slotIndex, tl.Value);
                            attachmentKeys.Add(keys);
                            lastTime = MathF.Max(lastTime, keys.Times[^1]);
                        }
                    });
                }
            }

            if (a.TryGetProperty("events", out var evs))
            {
                Expect(evs, JsonValueKind.Array, "events");
                var i = 0;
                foreach (var e in evs.EnumerateArray())
                {
                    Try($"{label} event #{i++} {Label(e)}", () =>
                    {
                        var evName = Name(e);
                        var time = Num(e, "time", 0f);
                        if (time < 0f) throw new EntryException("time is negative");
                        var ev = EventOf(evName);
                        // The event's defaults are copied into the key now, which is why the
                        // "events" section is read earlier. With a default int of 5, a key without
                        // "int" carries 5 and one with "int": 7 carries 7.
                        var intValue = e.TryGetProperty("int", out var iv) ? IntOf(iv, "int") : ev.Int;
                        events.Add(new SkeletonEvent(ev, time, intValue, Num(e, "float", ev.Float), OptText(e, "string") ?? ev.String));
                        lastTime = MathF.Max(lastTime, time);
                    });
                }
            }

            // A given duration wins even when it is shorter than the last key. With the last key
            // at 1.5, a duration of 2 gives 2, a duration of 1 gives 1, and -1 is reported and
            // gives 1.5.
            var duration = lastTime;
            if (a.TryGetProperty("duration", out var d))
            {
                var given = Number(d, "duration");
                if (given < 0f) Report(label, "duration is negative; the last key's time is used");
                else duration = given;
            }
            // Unlike timeline keys, events may stand in any order in the file, so they are put in
            // time order before the clip gets them.
            events.Sort(static (x, y) => x.Time.CompareTo(y.Time));
            data.animations.Add(new SkeletonClip(name, duration, data.bones.Count, curves.ToArray(), attachmentKeys.ToArray(), events.ToArray()));
        }

        /// <summary>
        /// Reads keys of the form [time, value...] with an optional trailing "step". Values are
        /// laid out by channel first and key second, so each channel's array can go straight into
        /// its own curve. Any bad key refuses the whole timeline.
        /// </summary>
        private static (float[] Times, float[][] Values, bool[] Stepped) ReadKeys(JsonElement keys, int width)
        {
            Expect(keys, JsonValueKind.Array, "keys");
            var n = keys.GetArrayLength();
            if (n == 0) throw new EntryException("no keys");
            var times = new float[n];
            var values = new float[width][];
            for (var c = 0; c < width; c++) values[c] = new float[n];
            var stepped = new bool[n];
            var i = 0;
            foreach (var k in keys.EnumerateArray())
            {
                if (k.ValueKind != JsonValueKind.Array) throw new EntryException($"key #{i}: expected [time, value{(width == 2 ? ", value" : "")}]");
                var len = k.GetArrayLength();
                // The text test tells an option from a surplus number. With width 1, [0.5, 10,
                // "step"] is a stepped key, while [0.5, 10, 20] has the same length but is refused
                // as having too many numbers.
                var hasStep = len == width + 2 && k[len - 1].ValueKind == JsonValueKind.String;
                if (len != width + 1 && !hasStep) throw new EntryException($"key #{i}: expected {width + 1} numbers");
                if (hasStep && k[len - 1].GetString() != "step") throw new EntryException($"key #{i}: the only key option is \"step\"");
                times[i] = Number(k[0], $"key #{i} time");
                // Equal times are allowed, so two keys can share a moment; only a step backwards
                // is refused.
                if (i > 0 && times[i] < times[i - 1]) throw new EntryException($"key #{i}: times must not go back");
                for (var c = 0; c < width; c++) values[c][i] = Number(k[c + 1], $"key #{i} value");
                stepped[i] = hasStep;
                i++;
            }
            return (times, values, stepped);
        }

        /// <summary>
        /// Reads [time, name] pairs under the same rules as ReadKeys: at least one key, and times
        /// that do not go back. Names are not checked against the skins.
        /// </summary>
        private static AttachmentKeys ReadAttachmentKeys(int slotIndex, JsonElement keys)
        {
            Expect(keys, JsonValueKind.Array, "keys");
            var n = keys.GetArrayLength();
            if (n == 0) throw new EntryException("no keys");
            var times = new float[n];
            var names = new string?[n];
            var i = 0;
            foreach (var k in keys.EnumerateArray())
            {
                if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2) throw new EntryException($"key #{i}: expected [time, name or null]");
                times[i] = Number(k[0], $"key #{i} time");
                if (i > 0 && times[i] < times[i - 1]) throw new EntryException($"key #{i}: times must not go back");
                // Null is a legal value here and is stored as null, apart from a name; any other
                // kind that is not text refuses the timeline.
                names[i] = k[1].ValueKind == JsonValueKind.Null ? null : Text(k[1], $"key #{i} name");
                i++;
            }
            return new AttachmentKeys(slotIndex, times, names);
        }
    }
}
