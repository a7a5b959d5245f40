using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Lobby;

/// <summary>
/// The character stage of the menu: one selection model shown at a time, browsing and choosing the
/// survivor character, and the roster's slot objects (four survivor slots and the killer slot).
/// </summary>
public sealed class LobbyCharacters : Behaviour
{
    public static LobbyCharacters? lobbyCharacters => GameInstance.CurrentOrNull?.GetService<LobbyCharacters>();

    /// <summary>Showing this number hides every selection model.</summary>
    public const int NoModel = 8;

    /// <summary>Selection-stage models; index = character number.</summary>
    public List<GameObject> _SelectedlobbyPlayers = new();
    public int tmpCharacteNumber;
    public int SelectCharcterNumber;
    public GameObject? Btn_Select;
    /// <summary>The roster's survivor slots; each has one child per character number.</summary>
    public List<GameObject> _lobbyPlayers = new();
    public GameObject? _lobbbyKillers;

    private bool created;

    protected override void Awake() => Instance.SetService(this);

    protected override void OnDestroy()
    {
        if (Instance.GetService<LobbyCharacters>() == this) Instance.SetService<LobbyCharacters>(null);
    }

    protected override void OnEnable()
    {
        if (created) return;
        created = true;
        Instance.Settings.GetOrInit(StoredKeys.SelectedCharacter, 0);
        tmpCharacteNumber = SelectCharcterNumber = StoredCharacter(Instance);
    }

    /// <summary>
    /// The stored "SelectedCharacter", or character 0 when the stored number has no model: an unknown
    /// number would spawn no avatar and hold the whole room in the loading wait.
    /// </summary>
    public static int StoredCharacter(GameInstance instance)
    {
        int stored = instance.Settings.GetInt(StoredKeys.SelectedCharacter);
        if (TemplateNames.IsKnownCharacter(stored)) return stored;
        instance.Log.Warn($"Stored character {stored} is not one of the {TemplateNames.CharacterCount} characters; using character 0");
        return 0;
    }

    /// <summary>Shows model <paramref name="number"/> and hides the others; the select button shows when it is not the chosen one.</summary>
    public void OnOffCharacter(int number)
    {
        for (int i = 0; i < _SelectedlobbyPlayers.Count; i++)
        {
            if (i == number)
            {
                tmpCharacteNumber = number;
                _SelectedlobbyPlayers[i].SetActive(true);
            }
            else _SelectedlobbyPlayers[i].SetActive(false);
        }
        Btn_Select?.SetActive(number != SelectCharcterNumber);
    }

    public void NextCharacter()
    {
        if (tmpCharacteNumber < _SelectedlobbyPlayers.Count - 1) OnOffCharacter(tmpCharacteNumber + 1);
    }

    public void PreviousCharacter()
    {
        if (tmpCharacteNumber > 0) OnOffCharacter(tmpCharacteNumber - 1);
    }

    /// <summary>Chooses the model shown: stored, and sent as "CharacterNumber" while connected.</summary>
    public void SelectCharacter()
    {
        SelectCharcterNumber = tmpCharacteNumber;
        Instance.Settings.SetInt(StoredKeys.SelectedCharacter, SelectCharcterNumber);
        OnOffCharacter(SelectCharcterNumber);
        if (RoomService.IsConnected)
        {
            RoomService.Client.SetLocalPlayerProperties(new PropertyTable { [PlayerKeys.CharacterNumber] = SelectCharcterNumber });
            RoomConnection.RecordOf(RoomService.LocalPlayer).CharacterNumber = SelectCharcterNumber;
        }
    }

    /// <summary>Leaves the stage without choosing: the stored choice is shown again.</summary>
    public void backPrressed()
    {
        SelectCharcterNumber = StoredCharacter(Instance);
        OnOffCharacter(SelectCharcterNumber);
    }

    /// <summary>Hides every survivor slot and the killer slot of the roster.</summary>
    public void HideRosterSlots()
    {
        foreach (var slot in _lobbyPlayers) slot.SetActive(false);
        _lobbbyKillers?.SetActive(false);
    }
}
