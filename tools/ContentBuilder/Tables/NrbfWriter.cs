using System.Text;

namespace Tintaloo.ContentBuilder.Tables;

/// <summary>
/// Writes the records of a binary object stream one by one, little-endian, strings as a 7-bit length then UTF-8.
/// It knows nothing about tables; <see cref="ConfigTableStreamWriter"/> decides which records to write.
/// </summary>
public sealed class NrbfWriter
{
    private enum RecordType : byte
    {
        SerializedStreamHeader = 0,
        ClassWithId = 1,
        ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6,
        BinaryArray = 7,
        MemberReference = 9,
        ObjectNull = 10,
        MessageEnd = 11,
        BinaryLibrary = 12,
        ObjectNullMultiple256 = 13,
        ObjectNullMultiple = 14,
        ArraySinglePrimitive = 15,
    }

    private const byte SingleArray = 0;

    private readonly BinaryWriter _out;

    public NrbfWriter(Stream output) => _out = new BinaryWriter(output, new UTF8Encoding(false), leaveOpen: true);

    public void WriteHeader(int rootId)
    {
        Record(RecordType.SerializedStreamHeader);
        _out.Write(rootId);
        _out.Write(-1);   // header id
        _out.Write(1);    // major version
        _out.Write(0);    // minor version
    }

    public void WriteLibrary(int libraryId, string name)
    {
        Record(RecordType.BinaryLibrary);
        _out.Write(libraryId);
        _out.Write(name);
    }

    /// <summary>A class with its full layout; the member values follow, written by the caller in member order.</summary>
    public void WriteClassWithMembersAndTypes(int objectId, string className, IReadOnlyList<NrbfMember> members, int libraryId)
    {
        Record(RecordType.ClassWithMembersAndTypes);
        _out.Write(objectId);
        _out.Write(className);
        _out.Write(members.Count);
        foreach (var m in members) _out.Write(m.Name);
        foreach (var m in members) _out.Write((byte)m.Type);
        foreach (var m in members)
        {
            switch (m.Type)
            {
                case NrbfBinaryType.Primitive:
                case NrbfBinaryType.PrimitiveArray:
                    _out.Write((byte)m.Primitive);
                    break;
                case NrbfBinaryType.Class:
                    _out.Write(m.ClassName!);
                    _out.Write(libraryId);
                    break;
            }
        }
        _out.Write(libraryId);
    }

    /// <summary>Another object of a class already written, reusing that object's layout; its values follow.</summary>
    public void WriteClassWithId(int objectId, int metadataId)
    {
        Record(RecordType.ClassWithId);
        _out.Write(objectId);
        _out.Write(metadataId);
    }

    public void WriteString(int objectId, string value)
    {
        Record(RecordType.BinaryObjectString);
        _out.Write(objectId);
        _out.Write(value);
    }

    public void WriteMemberReference(int objectId)
    {
        Record(RecordType.MemberReference);
        _out.Write(objectId);
    }

    /// <summary>A run of null values: one null, a short run (under 256) or a long run.</summary>
    public void WriteNulls(int count)
    {
        if (count <= 0) return;
        if (count == 1)
        {
            Record(RecordType.ObjectNull);
        }
        else if (count < 256)
        {
            Record(RecordType.ObjectNullMultiple256);
            _out.Write((byte)count);
        }
        else
        {
            Record(RecordType.ObjectNullMultiple);
            _out.Write(count);
        }
    }

    /// <summary>A one-dimensional array of objects of a class; its elements follow as references or nulls.</summary>
    public void WriteClassArray(int objectId, int length, string elementClassName, int libraryId)
    {
        Record(RecordType.BinaryArray);
        _out.Write(objectId);
        _out.Write(SingleArray);
        _out.Write(1);    // rank
        _out.Write(length);
        _out.Write((byte)NrbfBinaryType.Class);
        _out.Write(elementClassName);
        _out.Write(libraryId);
    }

    public void WritePrimitiveArray(int objectId, IReadOnlyList<int> values)
    {
        PrimitiveArrayHead(objectId, values.Count, NrbfPrimitive.Int32);
        foreach (var v in values) _out.Write(v);
    }

    public void WritePrimitiveArray(int objectId, IReadOnlyList<float> values)
    {
        PrimitiveArrayHead(objectId, values.Count, NrbfPrimitive.Single);
        foreach (var v in values) _out.Write(v);
    }

    public void WritePrimitiveArray(int objectId, IReadOnlyList<bool> values)
    {
        PrimitiveArrayHead(objectId, values.Count, NrbfPrimitive.Boolean);
        foreach (var v in values) _out.Write(v);
    }

    /// <summary>A primitive member value, inline in its object.</summary>
    public void WriteValue(int value) => _out.Write(value);

    public void WriteValue(float value) => _out.Write(value);

    public void WriteValue(bool value) => _out.Write(value);

    public void WriteMessageEnd()
    {
        Record(RecordType.MessageEnd);
        _out.Flush();
    }

    private void PrimitiveArrayHead(int objectId, int length, NrbfPrimitive type)
    {
        Record(RecordType.ArraySinglePrimitive);
        _out.Write(objectId);
        _out.Write(length);
        _out.Write((byte)type);
    }

    private void Record(RecordType type) => _out.Write((byte)type);
}

public enum NrbfBinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    Class = 4,
    PrimitiveArray = 7,
}

public enum NrbfPrimitive : byte
{
    None = 0,
    Boolean = 1,
    Int32 = 8,
    Single = 11,
}

/// <summary>A member's name and declared type, as a class layout lists it.</summary>
public readonly record struct NrbfMember(string Name, NrbfBinaryType Type, NrbfPrimitive Primitive = NrbfPrimitive.None, string? ClassName = null)
{
    public static NrbfMember Text(string name) => new(name, NrbfBinaryType.String);
    public static NrbfMember Of(string name, NrbfPrimitive primitive) => new(name, NrbfBinaryType.Primitive, primitive);
    public static NrbfMember ArrayOf(string name, NrbfPrimitive primitive) => new(name, NrbfBinaryType.PrimitiveArray, primitive);
    public static NrbfMember ClassMember(string name, string className) => new(name, NrbfBinaryType.Class, ClassName: className);
}
