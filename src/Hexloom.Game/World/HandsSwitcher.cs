using Hexloom.Engine;

namespace Hexloom;

/// <summary>
/// Shows one hand skin: the right and left hand and sleeve objects of the same index, and the shapes that skin hangs
/// on the shared rig's bones. An index the skins do not have shows skin 0.
/// </summary>
public sealed class HandsSwitcher : Behaviour
{
    internal SceneObject?[] _rightHandSkins = [];
    internal SceneObject?[] _rightHandSleeves = [];
    internal SceneObject?[] _leftHandSkins = [];
    internal SceneObject?[] _leftHandSleeves = [];
    // The skins' added shapes (claws, gems…) on either hand's bones, with the skin each belongs to: the rig is
    // shared, so they come and go with their skin.
    internal SceneObject?[] _decorations = [];
    internal int[] _decorationSkins = [];
    [RuntimeOnly] private int _currentIndex;
    // The rigs the skins are bound to (new skins need their bones).
    internal CreatureRig? _rightRig;
    internal CreatureRig? _leftRig;

    public int CurrentIndex => _currentIndex;
    public int SkinCount => Math.Min(_rightHandSkins.Length, _leftHandSkins.Length);

    /// <summary>Adds a skin at the next index; returns that index.</summary>
    public int AddSkin(SceneObject rightHand, SceneObject? rightSleeve, SceneObject leftHand, SceneObject? leftSleeve,
        IReadOnlyList<SceneObject>? decorations = null)
    {
        int index = SkinCount;
        Place(index, rightHand, rightSleeve, leftHand, leftSleeve, decorations);
        return index;
    }

    // The game's hands show the saved skin from the start; the shop switches them afterwards.
    protected override void Start() => Switch(SavedData.CurrentHandsIndex);

    /// <summary>Puts a skin at <paramref name="index"/>, replacing (and destroying) one already there.</summary>
    public void SetSkin(int index, SceneObject rightHand, SceneObject? rightSleeve, SceneObject leftHand, SceneObject? leftSleeve,
        IReadOnlyList<SceneObject>? decorations = null)
    {
        if (index < 0) return;
        foreach (var old in new[] { At(_rightHandSkins, index), At(_rightHandSleeves, index), At(_leftHandSkins, index), At(_leftHandSleeves, index) })
            if (old != null) World.Destroy(old);
        foreach (var old in DecorationsOf(index)) World.Destroy(old);
        Place(index, rightHand, rightSleeve, leftHand, leftSleeve, decorations);
    }

    /// <summary>The added shapes of the skin at <paramref name="index"/> (none for a plain skin).</summary>
    public IReadOnlyList<SceneObject> DecorationsOf(int index)
    {
        var shapes = new List<SceneObject>();
        for (int i = 0; i < _decorations.Length; i++)
            if (_decorationSkins[i] == index && _decorations[i] is { IsDestroyed: false } shape) shapes.Add(shape);
        return shapes;
    }

    private void Place(int index, SceneObject rightHand, SceneObject? rightSleeve, SceneObject leftHand, SceneObject? leftSleeve,
        IReadOnlyList<SceneObject>? decorations)
    {
        _rightHandSkins = Put(_rightHandSkins, index, rightHand);
        _rightHandSleeves = Put(_rightHandSleeves, index, rightSleeve);
        _leftHandSkins = Put(_leftHandSkins, index, leftHand);
        _leftHandSleeves = Put(_leftHandSleeves, index, leftSleeve);
        // The skin's earlier shapes (destroyed by now) give way to the new ones.
        var kept = Enumerable.Range(0, _decorations.Length).Where(i => _decorationSkins[i] != index).ToArray();
        var added = decorations ?? [];
        _decorations = [.. kept.Select(i => _decorations[i]), .. added];
        _decorationSkins = [.. kept.Select(i => _decorationSkins[i]), .. added.Select(_ => index)];
        Show(index, index == _currentIndex);
    }

    // Skins made from the shop's stock (the default skin at 0 is not one of them).
    [RuntimeOnly] private readonly HashSet<int> _shopSkins = [];

    internal bool HasShopSkin(int index) => _shopSkins.Contains(index) && HasSkin(index);
    internal void MarkShopSkin(int index) => _shopSkins.Add(index);

    /// <summary>Whether a skin is laid out at <paramref name="index"/>.</summary>
    public bool HasSkin(int index) => At(_rightHandSkins, index) != null && At(_leftHandSkins, index) != null;

    public void Switch(int index)
    {
        if (index < 0 || index >= _rightHandSkins.Length || index >= _leftHandSkins.Length) index = 0;
        Show(_currentIndex, false);
        _currentIndex = index;
        Show(index, true);
    }

    private void Show(int index, bool value)
    {
        At(_rightHandSkins, index)?.SetActive(value);
        At(_rightHandSleeves, index)?.SetActive(value);
        At(_leftHandSkins, index)?.SetActive(value);
        At(_leftHandSleeves, index)?.SetActive(value);
        foreach (var shape in DecorationsOf(index)) shape.SetActive(value);
    }

    private static SceneObject? At(SceneObject?[] objects, int index) =>
        index >= 0 && index < objects.Length && objects[index] is { IsDestroyed: false } o ? o : null;

    private static SceneObject?[] Put(SceneObject?[] objects, int index, SceneObject? value)
    {
        if (objects.Length <= index) Array.Resize(ref objects, index + 1);
        objects[index] = value;
        return objects;
    }
}
