using System.Numerics;
using QuillMoor.Engine;
using QuillMoor.Engine.Input;
using QuillMoor.Engine.UI;

namespace QuillMoor.Desktop.Native;

/// <summary>
/// The desktop's login view: a small in-game dialog with the account name (typed, Backspace erases) and a
/// login button (or Enter). Logging in closes the dialog and hands the account to <see cref="LoggedIn"/>.
/// </summary>
public sealed class DesktopLoginDialog : Component
{
    public const string OBJECT_NAME = "DesktopLoginDialog";
    public const string TITLE = "开发登录";
    public const string HINT = "输入账号，按回车或点击登录";
    public const int MAX_ACCOUNT_LENGTH = 24;

    Text? accountText;

    public string Account { get; private set; } = "";

    /// <summary>Called once with the account when the user logs in.</summary>
    public Action<string>? LoggedIn { get; set; }

    /// <summary>Opens the dialog on its own overlay canvas, the account field filled with <paramref name="account"/>.</summary>
    public static DesktopLoginDialog Open(World world, string account)
    {
        RectTransform root = DesktopUi.OverlayCanvas(world, OBJECT_NAME, order: 50);
        DesktopLoginDialog dialog = root.SceneObject.AddComponent<DesktopLoginDialog>();
        dialog.Build(world, root, account);
        return dialog;
    }

    void Build(World world, RectTransform root, string account)
    {
        DesktopUi.Panel(world, "Shade", root, new Color(0, 0, 0, 0.6f)).StretchToParent();
        RectTransform box = DesktopUi.Panel(world, "Box", root, new Color(0.15f, 0.16f, 0.2f, 0.98f));
        DesktopUi.Place(box, new Vector2(0.5f, 0.5f), new Vector2(560, 330));
        DesktopUi.Label(world, "Title", box, 32, new Color(1f, 0.85f, 0.45f, 1), new Vector2(0.5f, 0.85f), new Vector2(500, 50)).Content = TITLE;
        DesktopUi.Label(world, "AccountCaption", box, 22, Color.White, new Vector2(0.17f, 0.6f), new Vector2(100, 40)).Content = "账号";
        RectTransform field = DesktopUi.Panel(world, "AccountField", box, new Color(0.07f, 0.08f, 0.1f, 1));
        DesktopUi.Place(field, new Vector2(0.58f, 0.6f), new Vector2(340, 48));
        accountText = DesktopUi.Label(world, "AccountText", field, 24, Color.White, new Vector2(0.5f, 0.5f), new Vector2(320, 44));
        DesktopUi.Label(world, "Hint", box, 18, new Color(0.7f, 0.72f, 0.78f, 1), new Vector2(0.5f, 0.4f), new Vector2(500, 30)).Content = HINT;
        Button login = DesktopUi.Button(world, "LoginButton", box, "登录", new Vector2(0.5f, 0.17f), new Vector2(200, 56), new Color(0.78f, 0.45f, 0.16f, 1));
        login.OnClick.AddListener(Submit);
        SetAccount(account);
    }

    protected override void Update()
    {
        InputState input = World!.Input;
        string account = Account;
        foreach (char c in input.TypedText)
        {
            if (!char.IsControl(c) && account.Length < MAX_ACCOUNT_LENGTH)
            {
                account += c;
            }
        }
        if (input.GetKeyDown(Key.Backspace) && account.Length > 0)
        {
            account = account[..^1];
        }
        if (account != Account)
        {
            SetAccount(account);
        }
        if (input.GetKeyDown(Key.Enter))
        {
            Submit();
        }
    }

    void SetAccount(string account)
    {
        Account = account;
        if (accountText != null)
        {
            accountText.Content = account + "_";
        }
    }

    /// <summary>Logs in with the account shown (an empty one is refused and the dialog stays).</summary>
    public void Submit()
    {
        if (Account.Trim().Length == 0 || IsDestroyed || SceneObject.IsDestroying)
        {
            return;
        }
        Action<string>? done = LoggedIn;
        LoggedIn = null;
        World!.Destroy(SceneObject);
        done?.Invoke(Account.Trim());
    }
}
