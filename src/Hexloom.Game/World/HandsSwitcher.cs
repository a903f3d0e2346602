using Hexloom.Engine;

namespace Hexloom;

/// <summary>
/// Shows one hand skin: the right and left hand and sleeve objects of the same index. An index the skins do not
/// have shows skin 0.
/// </summary>
public sealed class HandsSwitcher : Behaviour
{
    internal SceneObject?[] _rightHandSkins = [];
    internal SceneObject?[] _rightHandSleeves = [];
    internal SceneObject?[] _leftHandSkins = [];
    internal SceneObject?[] _leftHandSleeves = [];
    [RuntimeOnly] private int _currentIndex;
    // The rigs the skins are bound to (new skins need their bones).
    internal CreatureRig? _rightRig;
    internal CreatureRig? _leftRig;

    public int CurrentIndex => _currentIndex;
    public int SkinCount => Math.Min(_rightHandSkins.Length, _leftHandSkins.Length);

    /// <summary>Adds a skin at the next index; returns that index.</summary>
    public int AddSkin(SceneObject rightHand, SceneObject? rightSleeve, SceneObject leftHand, SceneObject? leftSleeve)
    {
        int index = SkinCount;
        _rightHandSkins = Put(_rightHandSkins, index, rightHand);
        _rightHandSleeves = Put(_rightHandSleeves, index, rightSleeve);
        _leftHandSkins = Put(_leftHandSkins, index, leftHand);
        _leftHandSleeves = Put(_leftHandSleeves, index, leftSleeve);
        bool shown = index == _currentIndex;
        foreach (var o in new[] { rightHand, rightSleeve, leftHand, leftSleeve }) o?.SetActive(shown);
        return index;
    }

    // The game's hands show the saved skin from the start; the shop switches them afterwards.
    protected override void Start() => Switch(SavedData.CurrentHandsIndex);

    /// <summary>Puts a skin at <paramref name="index"/>, replacing (and destroying) one already there.</summary>
    public void SetSkin(int index, SceneObject rightHand, SceneObject? rightSleeve, SceneObject leftHand, SceneObject? leftSleeve)
    {
        if (index < 0) return;
        foreach (var old in new[] { At(_rightHandSkins, index), At(_rightHandSleeves, index), At(_leftHandSkins, index), At(_leftHandSleeves, index) })
            if (old != null) World.Destroy(old);
        _rightHandSkins = Put(_rightHandSkins, index, rightHand);
        _rightHandSleeves = Put(_rightHandSleeves, index, rightSleeve);
        _leftHandSkins = Put(_leftHandSkins, index, leftHand);
        _leftHandSleeves = Put(_leftHandSleeves, index, leftSleeve);
        bool shown = index == _currentIndex;
        foreach (var o in new[] { rightHand, rightSleeve, leftHand, leftSleeve }) o?.SetActive(shown);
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
