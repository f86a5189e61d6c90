using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Rewards;
using Vop.Game.Platform;
using Vop.Game.Screens;

using static Vop.Game.Scenes.Palette;

namespace Vop.Game.Scenes;

/// <summary>
/// The main menu, "menu": the sky, the title, the mascot with a greeting, the modes (<c>btnClassic</c>,
/// <c>btnRush</c>, <c>btnPractice</c>), a row of round buttons for the leaderboard, the own word list, the settings
/// and the about panel, and the sign-in button. Over them, each hidden until it is wanted: the settings and voice
/// settings, the about panel with its donate panel, the leaderboard, the own word list <c>pnlMyWords</c>, the name panel, the daily reward, the new-version notice, the exit question
/// <c>msg</c> and the rating card <c>pnlReview</c>, later ones drawn over earlier ones. The strip along the top is
/// left clear for the banner advertisement.
/// </summary>
public static class MenuScene
{
    public const string Name = "menu";
    public const string Subtitle = "Listen. Spell. Score.";

    public static void Register(Runtime rt) => rt.RegisterScene(Name, Build);

    private static void Build(Scene scene)
    {
        var canvas = scene.Canvas();
        var package = Content.Package;
        if (package?.Load<Picture>("sky") is { } sky) canvas.Picture("Background", 0, 0, SceneKit.Width, SceneKit.Height, sky);
        else canvas.Sky();

        var menu = canvas.Child("MenuScript").AddComponent<MenuScript>();
        menu.am = canvas.SoundChannels("Audio", "MusicChannel", "EffectsChannel", loopMusic: true);
        scene.AdsManager();
        canvas.AddComponent<HouseAdTarget>().open = menu.Promoted;

        BuildFront(canvas, menu, package);
        menu.voices = SpeechPanels.VoiceSettings(canvas);
        var settings = SettingsPanel.Build(canvas, menu.am, difficulty: true, menu.voices);
        var about = BuildAbout(canvas, package);
        var board = LeaderboardPanel.Build(canvas, menu);
        BuildNamePanel(canvas, menu);
        menu.dailyReward = canvas.DailyRewardPanel();
        BuildVersionNotice(canvas, menu, package);
        var myWords = MyWordsPanel.Build(canvas, menu.OpenPractice);
        myWords.mayOpen = menu.NothingOpen;
        BuildMessageBox(canvas, menu);
        BuildRatingCard(canvas, package);

        Bind(canvas, "btnLeaderboard", menu.ShowHighScores);
        Bind(canvas, "btnSettings", settings.ShowSetting);
        Bind(canvas, "btnAbout", about.Open);
        Bind(canvas, "btnWordList", myWords.Open);
        menu.openedPanels.AddRange([settings.Element, about.Element, board, myWords.pnlMyWords!]);
    }

    private static void Bind(Element canvas, string button, Action press) => canvas.FindChild(button)!.GetComponent<Button>()!.AddListener(press);

    // ---------- the menu itself ----------

    private static void BuildFront(Element canvas, MenuScript menu, IAssetPackage? package)
    {
        canvas.Text("Title", 40, 54, 400, 88, "Vop", 84, Ink, bold: true);
        canvas.Text("Subtitle", 40, 146, 400, 30, Subtitle, 21, Ink);

        var mascotPicture = package?.Load<Picture>("mascot");
        var mascot = canvas.Picture("Mascot", 172, 180, 136, 136, mascotPicture);
        if (mascotPicture is null)
        {
            mascot.Color = Honey;
            mascot.Ellipse = true;
            mascot.Shadow = true;
        }
        Bob(canvas, mascot.Element);
        menu.txtGreeting = canvas.Text("txtGreeting", 40, 318, 400, 34, "", 23, Ink, bold: true);
        // A name of 24 wide letters is wider than the line: it ends in "…", as on the board.
        menu.txtGreeting.Ellipsize = true;

        ModeButton(canvas, "btnClassic", 360, "Classic", "Levels, clues and a dictionary", "icon_classic", Orange, package).AddListener(menu.OpenMap);
        ModeButton(canvas, "btnRush", 444, "Rush", "Thirty flowers against the clock", "icon_rush", Violet, package).AddListener(menu.OpenVopRush);
        ModeButton(canvas, "btnPractice", 528, "Practice", "Your missed words and your own lists", "icon_sentence", Green, package).AddListener(menu.OpenPractice);

        TextRow.Of(
            RoundButton(canvas, "btnLeaderboard", 48, "Leaderboard", "trophy", package),
            RoundButton(canvas, "btnWordList", 156, "My words", "icon_dictionary", package),
            RoundButton(canvas, "btnSettings", 264, "Settings", "icon_settings", package),
            RoundButton(canvas, "btnAbout", 372, "About", "icon_info", package));

        var signIn = canvas.Button("btnSignIn", 165, 742, 150, 42, signinscript.LogOutCaption, Color.White, 16, Ink);
        signIn.AddListener(signIn.Element.AddComponent<signinscript>().Press);
    }

    /// <summary>The mascot floats gently up and down.</summary>
    private static void Bob(Element canvas, Element mascot)
    {
        var anim = mascot.AddComponent<Animator>();
        anim.UnscaledTime = anim.Decorative = true;
        var top = mascot.TopLeft().Y;
        anim.AddState(new AnimationClip("bob", 2.8f) { Loop = true }
            .MoveY(mascot, null, new Key(0, top, Ease.EaseInOut), new Key(1.4f, top - 10, Ease.EaseInOut), new Key(2.8f, top))
            .Add(AnimProperty.Rotation, new Key(0, -3, Ease.EaseInOut), new Key(1.4f, 3, Ease.EaseInOut), new Key(2.8f, -3)));
    }

    /// <summary>A wide button of a mode: its icon at the left, its name and a line about it.</summary>
    private static Button ModeButton(Element canvas, string name, float y, string title, string line, string icon, Color colour, IAssetPackage? package)
    {
        var button = canvas.Button(name, 60, y, 360, 76, "", colour);
        var face = button.Element;
        var picture = package?.Load<Picture>(icon);
        var image = face.Picture(name + "Icon", 14, 10, 56, 56, picture);
        if (picture is null)
        {
            image.Color = Color.White.WithAlpha(0.5f);
            image.Ellipse = true;
        }
        face.Text(name + "Title", 86, 10, 260, 32, title, 27, Color.White, bold: true, align: TextAlign.Left);
        face.Text(name + "Line", 86, 42, 264, 22, line, 15, Color.White, align: TextAlign.Left);
        return button;
    }

    /// <summary>A white round button with an icon, its caption under it; x is its left edge. Returns the caption.</summary>
    private static Label RoundButton(Element canvas, string name, float x, string caption, string icon, IAssetPackage? package)
    {
        var round = canvas.Round(name, x, 618, 72, 72, Color.White);
        round.Shadow = true;
        round.Element.AddComponent<Button>();
        var picture = package?.Load<Picture>(icon);
        var image = round.Element.Picture(name + "Icon", 12, 12, 48, 48, picture);
        if (picture is null)
        {
            image.Color = Honey;
            image.Ellipse = true;
        }
        return canvas.Text(name + "Caption", x - 18, 694, 108, 24, caption, 16, Ink, bold: true);
    }

    // ---------- panels ----------

    /// <summary>The about panel "pnlAbout", with the donate panel "pnlDonate" over it.</summary>
    private static AboutScript BuildAbout(Element canvas, IAssetPackage? package)
    {
        var (panel, card) = canvas.Modal("pnlAbout", "AboutCard", 30, 100, 420, 600);
        var about = panel.AddComponent<AboutScript>();

        var mascotPicture = package?.Load<Picture>("mascot");
        var mascot = card.Picture("AboutMascot", 24, 20, 76, 76, mascotPicture);
        if (mascotPicture is null)
        {
            mascot.Color = Honey;
            mascot.Ellipse = true;
        }
        card.Text("AboutTitle", 114, 24, 282, 40, "Vop", 34, Ink, bold: true, align: TextAlign.Left);
        card.Text("AboutVersion", 114, 64, 282, 24, $"Version {versionChecker.CurrentVersion}", 16, Muted, align: TextAlign.Left);
        card.Text("AboutText", 24, 112, 372, 76,
            "A listen-and-spell game: hear a word, type it, score it. For players of every age.", 18, Ink, wrap: true, align: TextAlign.Left);

        var share = card.Button("btnShare", 24, 204, 180, 58, "Invite a friend", Green, 18);
        share.AddListener(about.Share);
        var page = card.Button("btnSocialPage", 216, 204, 180, 58, "Our page", Blue, 18);
        page.AddListener(about.FacebookPage);
        var email = card.Button("btnEmail", 24, 276, 180, 58, "E-mail us", Violet, 18);
        email.AddListener(about.OpenEmail);
        var phone = card.Button("btnPhone", 216, 276, 180, 58, "Call us", Blue, 18);
        phone.AddListener(about.OpenMomo);
        about.links.AddRange([(share, null), (page, () => Links.SocialPage), (email, () => Links.Email), (phone, () => Links.Phone)]);
        SceneKit.Row(share, page, email, phone);
        about.btnDonate = card.Button("btnDonate", 24, 352, 372, 58, "Support Vop", Honey, 19, Ink);
        about.btnDonate.AddListener(about.Donate);
        about.credits = card.Text("AboutCredits", 24, 428, 372, 64,
            "Voices by Flite and eSpeak NG. Definitions from WordNet, Princeton University. Words from SCOWL, SUBTLEX-US and the CMU Pronouncing Dictionary.", 15, Muted, wrap: true).Element;
        var close = card.Button("btnCloseAbout", 125, 514, 170, 58, "Close", Orange).Default().Cancel();
        close.AddListener(about.Close);
        (about.btnCloseAbout, about.card) = (close.Element, card);

        var (donate, donateCard) = panel.Modal("pnlDonate", "DonateCard", 50, 260, 380, 280);
        donateCard.Text("DonateTitle", 24, 24, 332, 38, "Support Vop", 28, Ink, bold: true);
        donateCard.Text("DonateText", 24, 70, 332, 96,
            "Vop is free and has nothing to buy. If you enjoy it, you can send its maker a small gift by phone payment.",
            18, Muted, wrap: true);
        donateCard.Button("btnCloseDonate", 24, 192, 158, 60, "Close", Orange).Default().Cancel().AddListener(() => donate.SetActive(false));
        about.btnDonatePhone = donateCard.Button("btnDonatePhone", 198, 192, 158, 60, "Pay by phone", Green, 18);
        SceneKit.Row(donateCard.FindChild("btnCloseDonate")!.GetComponent<Button>()!, about.btnDonatePhone);
        about.btnDonatePhone.AddListener(about.OpenMomo);
        about.donate = donate;
        return about;
    }

    /// <summary>The name panel "namePanel": the field <c>txtName</c> (24 characters at most), <c>btnConfirmName</c> and <c>btnNameLater</c>.</summary>
    private static void BuildNamePanel(Element canvas, MenuScript menu)
    {
        var (panel, card) = canvas.Modal("namePanel", "NameCard", 40, 240, 400, 300);
        card.Text("NameTitle", 24, 24, 352, 38, "What's your name?", 28, Ink, bold: true);
        card.Text("NameLine", 24, 66, 352, 30, "It goes beside your best rush score on the board.", 17, Muted);
        menu.txtName = card.TextInput("txtName", 24, 114, 352, 60, "Your name", 24, MenuScript.NameMaxLength);
        var later = card.Button("btnNameLater", 24, 212, 168, 60, "Later", Blue).Cancel();
        later.AddListener(menu.NameLater);
        var save = card.Button("btnConfirmName", 208, 212, 168, 60, "Save", Green).Default();
        save.AddListener(menu.SetPlayerName);
        SceneKit.Row(later, save);
        menu.namePanel = panel;
    }

    /// <summary>The new-version notice "ObjVersion" with <c>btnUpdate</c> and <c>btnIgnore</c>, and its checker, which runs when the scene is made.</summary>
    private static void BuildVersionNotice(Element canvas, MenuScript menu, IAssetPackage? package)
    {
        var (panel, card) = canvas.Modal("ObjVersion", "VersionCard", 40, 220, 400, 360);
        var star = package?.Load<Picture>("star");
        var picture = card.Picture("VersionStar", 150, 22, 100, 100, star);
        if (star is null)
        {
            picture.Color = Honey;
            picture.Ellipse = true;
        }
        card.Text("VersionTitle", 24, 134, 352, 38, "A new version is out", 27, Ink, bold: true);
        card.Text("VersionText", 24, 178, 352, 54, "Update Vop for the newest words and fixes.", 18, Muted, wrap: true);
        var checker = canvas.Child("versionChecker").AddComponent<versionChecker>();
        checker.ObjVersion = panel;
        card.Button("btnIgnore", 24, 270, 168, 60, "Not now", Blue).Default().Cancel().AddListener(checker.IgnoreVersion);
        checker.btnUpdate = card.Button("btnUpdate", 208, 270, 168, 60, "Update", Green);
        checker.btnUpdate.AddListener(checker.closeVersionChecker);
        SceneKit.Row(card.FindChild("btnIgnore")!.GetComponent<Button>()!, checker.btnUpdate);
        var row = panel.AddComponent<PairRow>();
        (row.first, row.second, row.firstX, row.secondX, row.aloneX) = (card.FindChild("btnIgnore")!, checker.btnUpdate.Element, 24, 208, 116);
        menu.ObjVersion = panel;
    }

    /// <summary>The menu's message box "msg": the question <c>txtMsg</c>, <c>btnYes</c> and <c>btnNo</c>.</summary>
    private static void BuildMessageBox(Element canvas, MenuScript menu)
    {
        var (panel, card) = canvas.Modal("msg", "MsgCard", 50, 290, 380, 220);
        var box = panel.AddComponent<MessageBox>();
        box.msg = card.Text("txtMsg", 24, 26, 332, 84, "", 24, Ink, bold: true, wrap: true);
        // Return never answers yes by itself: leaving is a choice the player makes on purpose.
        box.btnNo = card.Button("btnNo", 24, 132, 158, 60, "No", Blue).Default().Cancel();
        box.btnYes = card.Button("btnYes", 198, 132, 158, 60, "Yes", Orange);
        box.btnNo.AddListener(() => box.MsgResult(false));
        box.btnYes.AddListener(() => box.MsgResult(true));
        SceneKit.Row(box.btnNo, box.btnYes);
        menu.msg = box;
    }

    /// <summary>The rating card "pnlReview" with <c>btnRate</c> and <c>btnNotNow</c>, which the review service shows.</summary>
    private static void BuildRatingCard(Element canvas, IAssetPackage? package)
    {
        var (panel, card) = canvas.Modal("pnlReview", "ReviewCard", 40, 230, 400, 340);
        var rating = panel.AddComponent<RatingCard>();
        var star = package?.Load<Picture>("star");
        for (int i = 0; i < 5; i++)
        {
            var picture = card.Picture("ReviewStar" + (i + 1), 62 + i * 56, 26, 52, 52, star);
            if (star is null)
            {
                picture.Color = Honey;
                picture.Ellipse = true;
            }
        }
        card.Text("ReviewTitle", 24, 96, 352, 38, "Enjoying Vop?", 28, Ink, bold: true);
        card.Text("ReviewText", 24, 140, 352, 72, "Would you rate it? A rating helps other players find the game.", 18, Muted, wrap: true);
        var notNow = card.Button("btnNotNow", 24, 252, 168, 60, "Not now", Blue).Default().Cancel();
        notNow.AddListener(rating.NotNow);
        var rate = card.Button("btnRate", 208, 252, 168, 60, "Rate", Orange);
        rate.AddListener(rating.Rate);
        SceneKit.Row(notNow, rate);
    }
}
