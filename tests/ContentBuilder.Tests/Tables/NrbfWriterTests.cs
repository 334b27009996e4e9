/*
 * Checks NrbfWriter by decoding its bytes with the platform's own NrbfDecoder, so the writer is
 * judged by an independent reader. Write collects the records a test emits into a byte array, and
 * the test then inspects the decoded object graph. The writer calls follow the stream's order:
 * header, library, root class, the root's member values, then the objects those values refer to,
 * and the end record. Ids link the records, so each reference must match the id of an object in
 * the same stream.
 */
using System.Formats.Nrbf;
using Tintaloo.ContentBuilder.Tables;

namespace Tintaloo.ContentBuilder.Tests.Tables;

public class NrbfWriterTests
{
    private static byte[] Write(Action<NrbfWriter> body)
    {
        using var buffer = new MemoryStream();
        var w = new NrbfWriter(buffer);
        body(w);
        // The writer is not flushed or disposed here, so its bytes must have reached the buffer by
        // the time body returns.
        return buffer.ToArray();
    }

    [Fact]
    public void Primitive_arrays_forward_references_and_reused_layouts_decode()
    {
        var bytes = Write(w =>
        {
            w.WriteHeader(1);
            w.WriteLibrary(2, "Lib");
            w.WriteClassWithMembersAndTypes(1, "Holder",
            [
                NrbfMember.ArrayOf("ints", NrbfPrimitive.Int32), NrbfMember.ArrayOf("floats", NrbfPrimitive.Single),
                NrbfMember.ArrayOf("flags", NrbfPrimitive.Boolean), NrbfMember.ClassMember("items", "Holder+Item[]"),
            ], 2);
            // The four member values follow in the declared order and point at ids 3 to 6, whose
            // arrays are only written afterwards.
            w.WriteMemberReference(3);
            w.WriteMemberReference(4);
            w.WriteMemberReference(5);
            w.WriteMemberReference(6);
            w.WritePrimitiveArray(3, [1, -2, int.MaxValue]);
            w.WritePrimitiveArray(4, [0.5f, -1f]);
            w.WritePrimitiveArray(5, [true, false]);
            // Three slots are declared, so exactly three must be filled: a reference to 7, one
            // null and a reference to 8.
            w.WriteClassArray(6, 3, "Holder+Item", 2);
            w.WriteMemberReference(7);
            w.WriteNulls(1);
            w.WriteMemberReference(8);
            w.WriteClassWithMembersAndTypes(7, "Holder+Item", [NrbfMember.Text("name"), NrbfMember.Of("n", NrbfPrimitive.Int32)], 2);
            // The string is written in place as the value of name and takes id 9, so the second
            // item can refer to it instead of repeating it.
            w.WriteString(9, "名字");
            w.WriteValue(5);
            // Object 8 borrows the member layout of object 7, so only its values follow, in the
            // same order: name, then n.
            w.WriteClassWithId(8, 7);
            w.WriteMemberReference(9);
            w.WriteValue(6);
            w.WriteMessageEnd();
        });

        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));
        Assert.Equal("Holder", root.TypeName.FullName);
        Assert.Equal("Lib", root.TypeName.AssemblyName!.FullName);
        Assert.Equal([1, -2, int.MaxValue], ((SZArrayRecord<int>)root.GetArrayRecord("ints")!).GetArray());
        Assert.Equal([0.5f, -1f], ((SZArrayRecord<float>)root.GetArrayRecord("floats")!).GetArray());
        Assert.Equal([true, false], ((SZArrayRecord<bool>)root.GetArrayRecord("flags")!).GetArray());
        var items = ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("items")!).GetArray();
        Assert.Null(items[1]);
        var first = (ClassRecord)items[0]!;
        var second = (ClassRecord)items[2]!;
        Assert.Equal(("名字", 5), (first.GetString("name"), first.GetInt32("n")));
        Assert.Equal(("名字", 6), (second.GetString("name"), second.GetInt32("n")));
        Assert.Equal(SerializationRecordType.ClassWithId, second.RecordType);
    }

    /// <summary>
    /// The format has different records for a single null, for runs whose length fits in a byte and
    /// for longer ones. The counts 1, 2, 255 and 256 sit on those boundaries.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(70_000)]
    public void Null_runs_of_any_length_decode_as_that_many_nulls(int count)
    {
        var bytes = Write(w =>
        {
            w.WriteHeader(1);
            w.WriteLibrary(2, "Lib");
            w.WriteClassWithMembersAndTypes(1, "Holder", [NrbfMember.ClassMember("items", "Holder+Item[]")], 2);
            w.WriteMemberReference(3);
            // One slot more than the run, filled by a real object. If the run were encoded with a
            // wrong length, that object would not land at index count.
            w.WriteClassArray(3, count + 1, "Holder+Item", 2);
            w.WriteNulls(count);
            w.WriteMemberReference(4);
            w.WriteClassWithMembersAndTypes(4, "Holder+Item", [NrbfMember.Of("n", NrbfPrimitive.Int32)], 2);
            w.WriteValue(1);
            w.WriteMessageEnd();
        });
        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));
        var items = ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("items")!).GetArray();
        Assert.Equal(count + 1, items.Length);
        Assert.All(items[..count], Assert.Null);
        Assert.NotNull(items[count]);
    }
}
