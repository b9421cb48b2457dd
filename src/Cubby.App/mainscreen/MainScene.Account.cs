namespace Cubby.App.MainScreen;

/// <summary>The account tab's named members; <see cref="AccountTab"/> does the work.</summary>
public partial class MainScene
{
    private AccountTab? _accountTab;

    /// <summary>The main screen's account tab.</summary>
    public AccountTab accountTab => _accountTab ??= new AccountTab(this);

    public void makeAccountView(bool is_down_view) => accountTab.makeAccountView(is_down_view);

    public void makeConnect(bool isFirst) => accountTab.makeConnect(isFirst);

    public void login_callback(Login.LOGIN_EVENT_TYPE type) => accountTab.login_callback(type);

    private void logout() => accountTab.logout();
}
