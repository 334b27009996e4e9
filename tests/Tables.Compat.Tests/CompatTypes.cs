using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Serialization;
using Tintaloo.Data;

namespace Tintaloo.Tables.Compat;

/// <summary>
/// Plain serializable stand-ins for the game's tables, made at run time: a class named exactly like the table
/// (no namespace) with its row arrays, and a nested row class with the same public fields in the same order.
/// .NET's own serializer writes them under the class names the game reads, and reads them back through
/// <see cref="Binder"/>.
/// </summary>
public sealed class CompatTypes
{
    private static readonly Lazy<CompatTypes> s_shared = new(() => new CompatTypes());

    private readonly Dictionary<Type, (Type Table, Type Row)> _byGameType = new();
    private readonly Dictionary<string, Type> _byStreamName = new(StringComparer.Ordinal);

    private CompatTypes()
    {
        var module = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Tintaloo.CompatTables"), AssemblyBuilderAccess.Run)
            .DefineDynamicModule("Tintaloo.CompatTables");
        foreach (var gameType in ConfigTables.All)
        {
            var game = (IConfigTable)Activator.CreateInstance(gameType)!;
            var table = module.DefineType(game.TableName, TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Serializable);
            var row = table.DefineNestedType(game.RowType.Name, TypeAttributes.NestedPublic | TypeAttributes.Class | TypeAttributes.Serializable);
            foreach (var column in ConfigRowSchema.For(game.RowType).Columns)
                row.DefineField(column.Name, column.ClrType, FieldAttributes.Public);
            foreach (var member in game.ArrayMembers)
                table.DefineField(member, row.MakeArrayType(), FieldAttributes.Public);
            table.DefineDefaultConstructor(MethodAttributes.Public);
            row.DefineDefaultConstructor(MethodAttributes.Public);
            var tableType = table.CreateType();
            var rowType = row.CreateType();
            _byGameType[gameType] = (tableType, rowType);
            _byStreamName[tableType.FullName!] = tableType;
            _byStreamName[rowType.FullName!] = rowType;
        }
        Binder = new StreamNameBinder(_byStreamName);
    }

    public static CompatTypes Shared => s_shared.Value;

    /// <summary>Resolves the class names of a table stream, whatever library it names, to these stand-ins.</summary>
    public SerializationBinder Binder { get; }

    /// <summary>The stand-in for a game table, holding copies of its rows.</summary>
    public object From(IConfigTable game)
    {
        var (tableType, rowType) = _byGameType[game.GetType()];
        var table = Activator.CreateInstance(tableType)!;
        var schema = ConfigRowSchema.For(game.RowType);
        for (var m = 0; m < game.ArrayMembers.Count; m++)
        {
            var source = game.GetRows(m);
            var rows = Array.CreateInstance(rowType, source.Length);
            for (var i = 0; i < source.Length; i++)
            {
                if (source.GetValue(i) is not { } gameRow) continue;
                var row = Activator.CreateInstance(rowType)!;
                for (var c = 0; c < schema.Columns.Count; c++)
                    rowType.GetField(schema.Columns[c].Name)!.SetValue(row, schema.Get(gameRow, c));
                rows.SetValue(row, i);
            }
            tableType.GetField(game.ArrayMembers[m])!.SetValue(table, rows);
        }
        return table;
    }

    /// <summary>A game table holding copies of a stand-in's rows.</summary>
    public IConfigTable ToGame(object compat, Type gameType)
    {
        var game = (IConfigTable)Activator.CreateInstance(gameType)!;
        var schema = ConfigRowSchema.For(game.RowType);
        for (var m = 0; m < game.ArrayMembers.Count; m++)
        {
            var source = (Array?)compat.GetType().GetField(game.ArrayMembers[m])!.GetValue(compat) ?? Array.Empty<object>();
            var rows = Array.CreateInstance(game.RowType, source.Length);
            for (var i = 0; i < source.Length; i++)
            {
                if (source.GetValue(i) is not { } compatRow) continue;
                var row = Activator.CreateInstance(game.RowType)!;
                for (var c = 0; c < schema.Columns.Count; c++)
                    schema.Set(row, c, compatRow.GetType().GetField(schema.Columns[c].Name)!.GetValue(compatRow));
                rows.SetValue(row, i);
            }
            game.SetRows(m, rows);
        }
        return game;
    }

    private sealed class StreamNameBinder(Dictionary<string, Type> types) : SerializationBinder
    {
        public override Type BindToType(string assemblyName, string typeName) =>
            types.TryGetValue(typeName, out var t) ? t : throw new SerializationException($"unexpected class '{typeName}'");
    }
}
