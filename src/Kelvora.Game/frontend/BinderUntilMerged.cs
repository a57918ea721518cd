/*
 * Gives GameServicesBinder sign-in, sign-out and leaderboard members that forward to
 * GamePlatform.Services. Without services, Login reports failure at once, while Logout and the
 * leaderboard call do nothing.
 */
using Kelvora.Engine.Core;
using Kelvora.Game.Platform;
using Kelvora.Game.Services;

namespace Kelvora.Game.Frontend;

// Temporary: the binder's sign-in members until the services branch lands.
internal static class BinderUntilMerged
{
    extension(GameServicesBinder binder)
    {
        // Relies on Connected implying that Services is set.
        public string UserName => binder.Connected ? GamePlatform.Services!.LocalUser.userName : "@Tolvane2";

        public void Login(Action<bool, ServicesUser>? callback)
        {
            var p = GamePlatform.Services;
            if (p == null) { callback?.Invoke(false, ServicesUser.SignedOut); return; }
            p.Initialize(new ServicesClientConfig(true));
            p.DebugLogEnabled = true;
            p.Activate();
            // Authenticate comes after the client is initialised and activated; the caller's
            // callback runs before the log entry, so an exception there skips it.
            p.Authenticate(SignInPrompt.Always, status =>
            {
                callback?.Invoke(status == SignInStatus.Success, p.LocalUser);
                Runtime.Current.Log.Info("Login " + p.LocalUser.userName + " Success");
            });
        }

        public void Logout() => GamePlatform.Services?.SignOut();

        public void ShowTargetLeaderboardUI(string id) => GamePlatform.Services?.ShowLeaderboardUI(id);
    }
}
