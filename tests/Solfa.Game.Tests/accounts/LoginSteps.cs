/*
 * Plays the Login screen's forms by tapping and typing, and waits for the cloud by running the
 * host's frames. WaitForSetUp comes before a form is sent to the service, and ReachMenu confirms
 * that a registration or sign-in went through. CreateAccount and the Wait methods go round the
 * screen and use the host's cloud client directly, for preparing data and checking what was
 * stored.
 */
using Solfa.Cloud.Client;
using Solfa.Engine;
using Solfa.Engine.UI;

namespace Solfa.Game.Tests.Accounts;

/// <summary>What a player does on the Login screen, through the real controls.</summary>
internal static class LoginSteps
{
    /// <summary>
    /// AssertNoSecrets searches for this text, so it must be something no label or log line would
    /// contain by chance. The mismatch cases in LoginTests are near copies of it and have to change
    /// with it.
    /// </summary>
    public const string Password = "sol-la-si-7";

    /// <summary>
    /// Nothing here clears the field, so a caller who retypes a value empties it first. With an
    /// empty text the field is only tapped.
    /// </summary>
    public static void Fill(HeadlessHost host, string field, string text)
    {
        host.Tap(field);
        if (text.Length > 0) host.Type(text);
    }

    /// <summary>Waits until the service is set up and has told the screen the current sign-in state.</summary>
    public static void WaitForSetUp(HeadlessHost host) =>
        Assert.True(host.RunUntil(() => host.Log.Contains("Setting up the account service")), "the account service never got ready");

    /// <summary>
    /// Without a second password the first is repeated, so the two match. Without a year the
    /// dropdown is left untouched, and its default choice is what gets registered.
    /// </summary>
    public static void FillRegistration(HeadlessHost host, string email, string nick, string password = Password, string? again = null, string? year = null)
    {
        Fill(host, "Canvas/Register/Email", email);
        Fill(host, "Canvas/Register/Password", password);
        Fill(host, "Canvas/Register/PasswordAgain", again ?? password);
        Fill(host, "Canvas/Register/Nick", nick);
        if (year != null) ChooseYear(host, year);
    }

    /// <summary>Opens the age dropdown and taps the row of <paramref name="year"/>.</summary>
    public static void ChooseYear(HeadlessHost host, string year)
    {
        host.Tap("Canvas/Register/Born");
        var dropdown = host.Get<Dropdown>("Canvas/Register/Born");
        Assert.True(dropdown.IsOpen);
        // A row can be tapped only while it is in view, so the arrow keys move the list until the
        // index lies between the first visible row and the last. The year must be one of the
        // options.
        var index = dropdown.Options.IndexOf(year);
        while (index < dropdown.Scroll) host.PressKey(Key.Up);
        while (index >= dropdown.Scroll + Dropdown.VisibleRows) host.PressKey(Key.Down);
        // RowRect counts from the first visible row: option 7 with the list scrolled by 3 is row
        // 4.
        var (x, y, w, h) = dropdown.RowRect(index - dropdown.Scroll);
        host.TapAt(new System.Numerics.Vector2(x + w / 2, y + h / 2));
        Assert.Equal(year, dropdown.SelectedText);
    }

    /// <summary>
    /// Ends as soon as the main menu is open. The user record may still be on its way to the store,
    /// so tests that need it wait for it themselves.
    /// </summary>
    public static void Register(HeadlessHost host, string email, string nick, string? year = null)
    {
        WaitForSetUp(host);
        FillRegistration(host, email, nick, year: year);
        host.Tap("Canvas/Register/Go");
        ReachMenu(host);
    }

    /// <summary>
    /// Sends the form without waiting for the outcome, because some callers expect a refusal. Those
    /// who expect success call ReachMenu next.
    /// </summary>
    public static void SignIn(HeadlessHost host, string email, string password = Password)
    {
        Fill(host, "Canvas/SignIn/Email", email);
        Fill(host, "Canvas/SignIn/Password", password);
        host.Tap("Canvas/SignIn/Go");
    }

    public static void ReachMenu(HeadlessHost host) =>
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "MainMenu"), "the main menu never opened");

    /// <summary>Creates an account straight through the client, signed out again, before any screen is shown.</summary>
    public static string CreateAccount(HeadlessHost host, string email, string password = Password)
    {
        // The dependency check comes first, then the account. Creating one signs it in, so the
        // sign-out keeps a Login screen opened later from going straight to the menu.
        var cloud = host.Cloud();
        Wait(host, cloud.CheckDependencies());
        var user = Wait(host, cloud.Accounts.CreateAccount(email, password)).User;
        Wait(host, cloud.Accounts.SignOut());
        return user.UserId;
    }

    /// <summary>
    /// The client delivers through the host's dispatcher, so the frames must keep running while the
    /// task is pending. A failed task surfaces here as an AggregateException.
    /// </summary>
    public static T Wait<T>(HeadlessHost host, Task<T> task)
    {
        Assert.True(host.RunUntil(() => task.IsCompleted), "the cloud never answered");
        return task.Result;
    }

    /// <summary>
    /// For tasks without a result; a failure is thrown as the original exception, not wrapped.
    /// </summary>
    public static void Wait(HeadlessHost host, Task task)
    {
        Assert.True(host.RunUntil(() => task.IsCompleted), "the cloud never answered");
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// False as well when the entity itself is active but a parent is not.
    /// </summary>
    public static bool Shown(HeadlessHost host, string path) => host[path].ActiveInHierarchy;

    /// <summary>
    /// Looks through the whole log so far and the current value of the host's text components,
    /// matching case exactly. It does not look at the preferences.
    /// </summary>
    public static void AssertNoSecrets(HeadlessHost host, params string[] secrets)
    {
        foreach (var line in host.Log)
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, line, StringComparison.Ordinal);
        foreach (var text in Texts(host))
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, text, StringComparison.Ordinal);
    }

    static List<string> Texts(HeadlessHost host)
    {
        var list = new List<string>();
        host.Runtime.ForEachComponent<Text>(t => list.Add(t.Value));
        return list;
    }
}
