/*
 * Keeps the wording of the pages apart from their markup, as one filled instance per language. A
 * page picks its PageLanguage from the request, calls Of once and reads the fields while it writes
 * its HTML. The two instances are static and shared by all requests, and their fields can be
 * written, so callers must treat them as read-only. A new text needs a field here and a value in
 * both instances.
 */
namespace Marlova.Server.Pages;

/// <summary>The pages' words in each language (the game's own French and English).</summary>
public sealed record PageText
{
    /// <summary>
    /// Fields start empty, so a text left out of one language still compiles and shows as a blank
    /// on the page rather than failing.
    /// </summary>
    public string Home = "", Ranking = "", Download = "";
    public string Tagline = "", About = "", AboutMore = "", ShotAlt = "";
    /// <summary>
    /// The home page adds the spaces and brackets around these, as in "Version", a space, then the
    /// number; the values carry no padding of their own.
    /// </summary>
    public string DownloadIntro = "", NoDownload = "", Version = "", Size = "", Checksum = "";
    public string AllTime = "", Daily = "", Rank = "", Player = "", Score = "", EmptyBoard = "", WhatCounts = "", NoRun = "";
    /// <summary>
    /// RunOf and DailyOf end in "of", or "de" and "du" in French, so they read properly only with a
    /// name or date after them.
    /// </summary>
    public string Run = "", RunOf = "", Distance = "", Floor = "", Date = "", DailyOf = "";
    /// <summary>
    /// WatchLatest and WatchOther hold a {0} slot for a version or build. Each translation must
    /// keep it, though its place in the sentence may differ: French ends on it in "la {0}.".
    /// </summary>
    public string Watch = "", WatchHow = "", WatchLatest = "", WatchOther = "", Recording = "", NoSuchRun = "";
    /// <summary>A place on a board: "#4", "4e".</summary>
    public Func<string, string> Place = static n => n;
    /// <summary>
    /// The unit printed after a size that HomePage has divided by 1,000,000, so it stands for
    /// decimal megabytes.
    /// </summary>
    public string Megabytes = "";

    /// <summary>
    /// Anything but French gets English, as in PageLanguages.Code, so a further language would need
    /// its own case in both places.
    /// </summary>
    public static PageText Of(PageLanguage language) => language == PageLanguage.French ? French : English;

    /// <summary>
    /// Values are plain text, not markup: Html.Text and Html.Tag encode them, so a tag typed here
    /// would show as characters on the page.
    /// </summary>
    public static readonly PageText English = new()
    {
        Home = "Marlova",
        Ranking = "Ranking",
        Download = "Download",
        Tagline = "A 3D endless runner across the floors of a Riviera town.",
        About = "The runner races along the lanes of a town stacked in floors: swipe or press the arrow keys to change lane, "
            + "jump and roll, bounce on jump pads to the floor above, drop through gaps to the floor below. Coins, gems and "
            + "power-ups lie on the track; between runs you buy upgrades and outfits, follow three missions and play the daily run.",
        AboutMore = "Every run is recorded, and the world ranking replays each one before it counts: here you can watch "
            + "how the best players played.",
        ShotAlt = "A screenshot of the game",
        DownloadIntro = "The game for the desktop, with everything it needs (no .NET to install):",
        NoDownload = "No download is offered right now.",
        Version = "Version",
        Size = "size",
        Checksum = "SHA-256",
        AllTime = "All-time ranking",
        Daily = "Daily run",
        Rank = "#",
        Player = "Player",
        Score = "Score",
        EmptyBoard = "No run on this board yet.",
        WhatCounts = "What counts: a run's score up to its first crash, proven by replaying it.",
        NoRun = "no recording kept",
        Run = "Run",
        RunOf = "Run of",
        Distance = "Distance",
        Floor = "Highest floor",
        Date = "Date",
        Place = static n => "#" + n,
        DailyOf = "Daily run of",
        Watch = "Watch it in the game",
        WatchHow = "Download the recording, then open it with the game from the folder its archive was unpacked in:",
        WatchLatest = "It plays in the game's latest version, {0}.",
        WatchOther = "It was recorded by build {0} of the game, and only that build plays it.",
        Recording = "the recording",
        NoSuchRun = "No board holds this run.",
        Megabytes = "MB",
    };

    /// <summary>
    /// Place compares the text itself: "1" gives "1er", while "4" gives "4ᵉ" and "11" gives "11ᵉ",
    /// so the number must come as bare digits. Accents and curly apostrophes can be typed directly,
    /// because the encoder in Html lets letters of every script through.
    /// </summary>
    public static readonly PageText French = new()
    {
        Home = "Marlova",
        Ranking = "Classement",
        Download = "Télécharger",
        Tagline = "Une course sans fin en 3D sur les étages d’une ville de la Riviera.",
        About = "Le coureur file sur les voies d’une ville bâtie en étages : glissez ou appuyez sur les flèches pour changer "
            + "de voie, sauter et rouler, rebondissez sur les tremplins vers l’étage du dessus, tombez par les trous vers "
            + "celui du dessous. Pièces, gemmes et bonus jalonnent la piste ; entre deux courses, achetez améliorations et "
            + "tenues, suivez trois missions et jouez la course du jour.",
        AboutMore = "Chaque course est enregistrée, et le classement mondial la rejoue avant de la compter : ici, vous "
            + "pouvez regarder comment les meilleurs ont joué.",
        ShotAlt = "Une image du jeu",
        DownloadIntro = "Le jeu pour ordinateur, avec tout ce qu’il lui faut (aucun .NET à installer) :",
        NoDownload = "Aucun téléchargement n’est proposé pour le moment.",
        Version = "Version",
        Size = "taille",
        Checksum = "SHA-256",
        AllTime = "Classement de tous les temps",
        Daily = "Course du jour",
        Rank = "#",
        Player = "Joueur",
        Score = "Score",
        EmptyBoard = "Aucune course dans ce classement pour l’instant.",
        WhatCounts = "Ce qui compte : le score d’une course jusqu’à sa première chute, prouvé en la rejouant.",
        NoRun = "enregistrement non gardé",
        Run = "Course",
        RunOf = "Course de",
        Distance = "Distance",
        Floor = "Étage le plus haut",
        Date = "Date",
        Place = static n => n == "1" ? "1er" : n + "ᵉ",
        DailyOf = "Course du jour du",
        Watch = "La regarder dans le jeu",
        WatchHow = "Téléchargez l’enregistrement, puis ouvrez-le avec le jeu depuis le dossier où son archive a été décompressée :",
        WatchLatest = "Il se joue dans la dernière version du jeu, la {0}.",
        WatchOther = "Il a été enregistré par la version {0} du jeu, et seule celle-ci le rejoue.",
        Recording = "l’enregistrement",
        NoSuchRun = "Aucun classement ne contient cette course.",
        Megabytes = "Mo",
    };
}
