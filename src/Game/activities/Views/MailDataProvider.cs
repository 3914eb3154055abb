using Engine;
using QMMail.Scripts;
using Quarry.Scripts;

namespace Game.Activities.Views;

/// <summary>Feeds the mail list from the mail store: one row per mail, a text-only cell or one with attachments.</summary>
public sealed class MailDataProvider : Behaviour, ShopView.IShopDataProvider
{
    public enum ItemAction { View = 0, Claim = 1 }

    /// <summary>One mail's row; its cell's buttons raise the provider's row action.</summary>
    public sealed class MailItemData : ShopView.IShopViewData
    {
        public MailEntity Mail { get; }
        readonly Action<ItemAction, MailEntity>? _onItemAction;

        public MailItemData(MailEntity mail, Action<ItemAction, MailEntity>? onItemAction)
        {
            Mail = mail;
            _onItemAction = onItemAction;
        }

        public void SetData(Transform view)
        {
            if (view.GameObject.GetComponent<MailItemView>() is not { } cell) return;
            cell.Fill(Mail);
            cell.onView = () => _onItemAction?.Invoke(ItemAction.View, Mail);
            cell.onClaim = () => _onItemAction?.Invoke(ItemAction.Claim, Mail);
        }
    }

    public Engine.UI.CellTemplate? 文本邮件, 奖励邮件;
    public event Action? onDataLoaded;
    public event Action<ItemAction, MailEntity>? onItemAction;
    List<MailEntity> _loaded = new();

    public bool Dirty { get; set; }

    MailManager? _store;

    /// <summary>The mail store the list reads (the game's own one unless a test gives another before the list starts).</summary>
    public MailManager Store
    {
        get => _store ??= GameMailManager.Instance;
        set => _store = value;
    }

    public async Task<List<ShopView.IShopViewData>> LoadData()
    {
        var mails = await Store.GetAllMails(false);
        _loaded = mails;
        var rows = mails.Select(m => (ShopView.IShopViewData)new MailItemData(m, (a, mail) => onItemAction?.Invoke(a, mail))).ToList();
        onDataLoaded?.Invoke();
        return rows;
    }

    public void RegisterView(ShopView.ViewRegistry registry) =>
        registry.Add<MailItemData>(d => string.IsNullOrEmpty(d.Mail.attach) ? 文本邮件 : 奖励邮件);

    public IReadOnlyList<MailEntity> GetLoadedData() => _loaded;
}
