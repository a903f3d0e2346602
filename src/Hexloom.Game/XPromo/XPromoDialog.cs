using Hexloom.Engine;
using Hexloom.Engine.Ui;

/// <summary>The game's alert dialog: a title, a message, an alert icon and one "OK" button that only closes it.</summary>
public sealed class XPromoDialog : Behaviour
{
    public Text? title;
    public Text? message;
    public Button? okButton;

    public bool IsShown => Owner.ActiveSelf;

    protected override void OnEnable() => okButton?.OnClick.AddListener(Close);
    protected override void OnDisable() => okButton?.OnClick.RemoveListener(Close);

    public void Show(string titleText, string messageText)
    {
        if (title != null) title.Value = titleText;
        if (message != null) message.Value = messageText;
        Owner.SetActive(true);
    }

    public void Close() => Owner.SetActive(false);
}
