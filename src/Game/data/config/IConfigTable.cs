namespace Tintaloo.Data;

/// <summary>What the content tool and the loader need of any table: its row class and its serialized row arrays.</summary>
public interface IConfigTable
{
    /// <summary>The table's class name; also the class name of the stream's root object and the resource name.</summary>
    string TableName { get; }

    Type RowType { get; }

    /// <summary>The root object's members, each a row array: "data", and "data_chinese" for the two-language tables.</summary>
    IReadOnlyList<string> ArrayMembers { get; }

    Array GetRows(int member);

    void SetRows(int member, Array rows);
}
