namespace Tintaloo.Data;

/// <summary>
/// Grading of a guest order while it is coloured: 0 to 3 stars, one for each task met. Every order has task 1
/// (something coloured) and task 2 (variety of materials); a VIP order adds task 3 (the wanted item used), any
/// other order task 4 (a matching rate above 0.79). Tasks 1 to 3 stay won until the page starts again; task 4
/// follows the latest step. The grade event is raised once for each task won or lost, so every star has its own.
/// </summary>
public sealed partial class DataTemporary
{
    /// <summary>Matching rates above this win the likeness task (compared as a 32-bit float, strictly).</summary>
    public const float LikenessThreshold = 0.79f;

    /// <summary>The number of a material key that applied no real material ("Dafault:000" for the Clear action).</summary>
    private const string NoMaterialNumber = "000";

    /// <summary>One colouring step, recorded for grading.</summary>
    public sealed class ItemOperation
    {
        /// <summary>Material key applied, type ":" number; number "000" applied no real material.</summary>
        public string material;
        /// <summary>Share of the doll's parts coloured after the step, 0 to 1.</summary>
        public float finishingRate;
        /// <summary>How closely the doll matches the guest's reference doll after the step, 0 to 1 (0 with nothing to match).</summary>
        public float matchingRate;

        public ItemOperation(string material, float finishingRate, float matchingRate)
        {
            this.material = material;
            this.finishingRate = finishingRate;
            this.matchingRate = matchingRate;
        }
    }

    private int _itemOperationGrade;
    private readonly List<ItemOperation> _itemOperations = new();
    private readonly HashSet<string> _itemOperationHashSet1 = new(StringComparer.Ordinal);
    private readonly HashSet<string> _itemOperationHashSet2 = new(StringComparer.Ordinal);
    private readonly List<string> _itemOperationList1 = new();
    private bool _isTask1Finished;
    private bool _isTask2Finished;
    private bool _isTask3Finished;
    private bool _isTask4Finished;

    /// <summary>Raised with the new grade, once for each task won or lost.</summary>
    public event Action<int>? onItemOperationGradeChanged;

    /// <summary>Raised with every recorded step, after its grade events.</summary>
    public event Action<ItemOperation>? onAddItemOperation;

    /// <summary>The grade of the current order, 0 to 3.</summary>
    public int itemOperationGrade => _itemOperationGrade;

    /// <summary>The VIP guest's wanted item was used.</summary>
    public bool isTask3Finished => _isTask3Finished;

    /// <summary>Every step of the current order, in order.</summary>
    public IReadOnlyList<ItemOperation> itemOperations => _itemOperations;

    /// <summary>Records a colouring step and updates the grade.</summary>
    public void AddItemOperation(ItemOperation itemOperation)
    {
        _itemOperations.Add(itemOperation);

        var key = itemOperation.material ?? "";
        var colon = key.IndexOf(':');
        // A key without a number names no real material either.
        if (colon >= 0 && key[(colon + 1)..] != NoMaterialNumber)
        {
            _itemOperationHashSet1.Add(key[..colon]);
            _itemOperationHashSet2.Add(key);
            _itemOperationList1.Add(key);
        }

        if (_itemOperationHashSet2.Count >= 1 && !_isTask1Finished) Win(ref _isTask1Finished);

        var varied = _itemOperationHashSet1.Count > 1 || _itemOperationHashSet2.Count > 2 || _itemOperationList1.Count > 2;
        if (varied && !_isTask2Finished) Win(ref _isTask2Finished);

        var level = currentLevel;
        if (GetLevelIsVIP(level))
        {
            var wanted = GetLevelTargetItemKey(level);
            if (!_isTask3Finished && wanted != null && _itemOperationList1.Contains(wanted)) Win(ref _isTask3Finished);
        }
        else if (itemOperation.matchingRate > LikenessThreshold)
        {
            if (!_isTask4Finished) Win(ref _isTask4Finished);
        }
        else if (_isTask4Finished)
        {
            _isTask4Finished = false;
            _itemOperationGrade--;
            onItemOperationGradeChanged?.Invoke(_itemOperationGrade);
        }

        onAddItemOperation?.Invoke(itemOperation);
    }

    /// <summary>Forgets every step and task: the grade is 0 again. Raises nothing (the colouring page calls it when it starts).</summary>
    public void ResetItemOperationsData()
    {
        _itemOperations.Clear();
        _itemOperationHashSet1.Clear();
        _itemOperationHashSet2.Clear();
        _itemOperationList1.Clear();
        _itemOperationGrade = 0;
        _isTask1Finished = _isTask2Finished = _isTask3Finished = _isTask4Finished = false;
    }

    private void Win(ref bool task)
    {
        task = true;
        _itemOperationGrade++;
        onItemOperationGradeChanged?.Invoke(_itemOperationGrade);
    }
}
