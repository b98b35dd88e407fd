/*
 * Holds the hero master data and the small tables its columns point into. ReadRow or LoadRow turns
 * an XML element into a Data object, and CalcData then builds what lookups and dates need, so
 * queries belong after CalcData. DesignCharacter is the hub: its fame, nation and similar columns
 * hold ids of the catalogues, while its level, upgrade, enchant and magic columns hold types that
 * select groups of rows in the growth and price tables. DesignCharacterGroup goes the other way
 * and leads from a group and a place to a hero id.
 */
using System.Xml;

namespace Game.Rules.Tables;

/// <summary>
/// One row per hero: names, classification, base stats and growth factors, the keys of its growth,
/// enchant and magic-price rows, figures and pictures, battle geometry, skills, its own bonus rows
/// and its hero-book opening date.
/// </summary>
public sealed class DesignCharacter : DesignTable<int, DesignCharacter.Data>, INameTextTable
{
    public sealed class Data : TableRow
    {
        /// <summary>
        /// Starts at 1, so the unset value 0 equals no member. DesignCharacterGroundType.GetData
        /// casts a member to int and uses it as a row id, so these numbers must match that table.
        /// </summary>
        public enum GroundType
        {
            Ground = 1,
            Air = 2,
        }

        public int _id;
        public int _name;
        /// <summary>
        /// An id in DesignCharacterFame; _attribute, _nation, _type and _attackType below point in
        /// the same way into the catalogue of their name, and _feature does so with a list.
        /// </summary>
        public int _fame;
        public int _attribute;
        public int _nation;
        public List<int> _feature = new();
        public int _type;
        public int _attackType;
        /// <summary>
        /// Selects a family of rows, not one row: DesignCharacterLevel finds a row by this type, a
        /// grade and a level. _upgradeType and _enchantType work alike, so _upgradeType 2 at grade
        /// 3 leads to DesignCharacterUpgrade.GetData(2, 3).
        /// </summary>
        public int _levelUpType;
        public int _upgradeType;
        public int _enchantType;
        public long _hp;
        public long _attack;
        public long _defence;
        public float _attackSpeed;
        public float _growHp;
        public float _growAttack;
        public float _growDefence;
        public float _growAttackSpeed;
        public readonly SkeletonAssetRef _skeletonData = new();
        public string _skin = "";
        public readonly SkeletonAssetRef _toomData = new();
        public readonly SpriteData _cardSprite = new();
        public readonly SpriteData _miniSprite = new();
        public float _effectScale;
        public List<int> _rewardItemType = new();
        public List<long> _rewardItemValue = new();
        public int _rewardStone;
        public GroundType _groundType;
        public float _groundPositionY;
        public float _size;
        public float _moveSpeed;
        public int _targetOrder;
        public List<int> _attackGroundType = new();
        public int _attackDistance;
        public float _defaultCastingTime;
        public List<int> _skill = new();
        public int _arrowEffect;
        public int _damageEffect;
        public int _arrowEffectStartingPositionX;
        public int _arrowEffectStartingPositionY;
        public int _damagePositionX;
        public int _damagePositionY;
        public float _attackTimeScale;
        public float _attack2TimeScale;
        public float _attack3TimeScale;
        public float _runTimeScale;
        public readonly List<ContentsFunctionData> _contentsFunctionData = new();
        public string _strBookOpen = "";
        /// <summary>
        /// Derived by CalcData from _strBookOpen. Until then it is the earliest possible date, for
        /// which IsBookActive is true at any time.
        /// </summary>
        public DateTime _bookOpenDate = DateTime.MinValue;
        public bool _isEventOnly;
        /// <summary>
        /// Not a row id: DesignCharacterMagicPrice looks up the cost of a draw by this value
        /// together with the number of locked slots.
        /// </summary>
        public int _magicType;
        public float _tileSkeletonScale;
        public float _stageInfoSkeletonScale;
        public float _bossEmergenceScale;

        /// <summary>True from the book-open moment on (that moment included).</summary>
        public bool IsBookActive(DateTime time) => time >= _bookOpenDate;

        /// <summary>A new record of this hero as the player would own it, with six unequipped enchant slots.</summary>
        public Character GetCharacter()
        {
            var c = new Character { _designId = _id };
            // DesignCharacterEnchant refuses a row that lists more than _equipSlot items, so each
            // item position of an enchant row has a flag in this list.
            for (var i = 0; i < DesignCharacterEnchant._equipSlot; i++) c._equip.Add(false);
            return c;
        }

        /// <summary>The items given in place of the hero, one line per listed item.</summary>
        public List<ItemReward> GetRewardList() => TableRules.Rewards(_rewardItemType, _rewardItemValue);

        /// <summary>The same items summed by id.</summary>
        public Dictionary<int, long> GetRewardDic()
        {
            // Adding to the earlier amount, or to 0 for a new id, keeps repeated ids from
            // overwriting each other: types 5, 5, 7 with values 10, 20, 1 give 30 of item 5 and 1
            // of item 7.
            var dic = new Dictionary<int, long>();
            for (var i = 0; i < _rewardItemType.Count; i++)
                dic[_rewardItemType[i]] = dic.GetValueOrDefault(_rewardItemType[i]) + _rewardItemValue[i];
            return dic;
        }
    }

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _name = Int(row, "name"),
            _fame = Int(row, "fame"),
            _attribute = Int(row, "attribute"),
            _nation = Int(row, "nation"),
            _feature = GetSplitList<int>(row, "feature"),
            _type = Int(row, "type"),
            _attackType = Int(row, "attackType"),
            _levelUpType = Int(row, "levelupType"),
            _upgradeType = Int(row, "upgradeType"),
            _enchantType = Int(row, "enchantType"),
            _hp = Long(row, "hp"),
            _attack = Long(row, "attack"),
            _defence = Long(row, "defence"),
            _attackSpeed = Float(row, "attackSpeed"),
            _growHp = Float(row, "growHp"),
            _growAttack = Float(row, "growAttack"),
            _growDefence = Float(row, "growDefence"),
            _growAttackSpeed = Float(row, "growAttackSpeed"),
        };
        LoadData(d._skeletonData, row, "spineFolder", "spineData", "spineScale", "uiSpineScale");
        d._skin = Text(row, "skin");
        d._toomData._folder = Text(row, "tombSpineFolder");
        d._toomData._data = Text(row, "tombSpineData");
        // Only the folder and data columns are read for this skeleton, so both scales are set here
        // by hand.
        d._toomData._scale = 1f;
        d._toomData._uiScale = 1f;
        LoadData(d._cardSprite, row, "folder", "atlas", "image");
        LoadData(d._miniSprite, row, "miniFolder", "miniAtlas", "miniImage");
        d._effectScale = Float(row, "effectScale");
        d._rewardItemType = GetSplitList<int>(row, "rewardItemType");
        d._rewardItemValue = GetSplitList<long>(row, "rewardItemValue");
        // GetRewardDic walks the item ids and takes the amount at the same index, so a shorter
        // amount list would make it run past the end; surplus amounts are not reached there.
        TableRules.AtLeastAsLong("rewardItemType", d._rewardItemType, ("rewardItemValue", d._rewardItemValue));
        d._rewardStone = Int(row, "rewardStone");
        d._groundType = Enum<Data.GroundType>(row, "groundType");
        d._groundPositionY = Float(row, "groundPositionY");
        d._size = Float(row, "size");
        d._moveSpeed = Float(row, "moveSpeed");
        d._targetOrder = Int(row, "targetOrder");
        d._attackGroundType = GetSplitList<int>(row, "attackGroundType");
        d._attackDistance = Int(row, "attackDistance");
        d._defaultCastingTime = Float(row, "defaultCastingTime");
        d._skill = GetSplitList<int>(row, "skill");
        d._arrowEffect = Int(row, "arrowEffect");
        d._damageEffect = Int(row, "damageEffect");
        d._arrowEffectStartingPositionX = Int(row, "arrowEffectStartingPositionX");
        d._arrowEffectStartingPositionY = Int(row, "arrowEffectStartingPositionY");
        d._damagePositionX = Int(row, "damagePositionX");
        d._damagePositionY = Int(row, "damagePositionY");
        d._attackTimeScale = Float(row, "spineAttackTimeScale");
        d._attack2TimeScale = Float(row, "spineAttack2TimeScale");
        d._attack3TimeScale = Float(row, "spineAttack3TimeScale");
        d._runTimeScale = Float(row, "spineRunTimeScale");
        GetSplitList(row, "contentsFunctionType", "contentsFunctionCondition", "contentsFunctionValue", d._contentsFunctionData);
        d._strBookOpen = Text(row, "bookOpen");
        // Only the number 1 marks an event hero; 0, 2 or a negative number gives false.
        d._isEventOnly = Int(row, "eventOnly") == 1;
        d._magicType = Int(row, "magicType");
        d._tileSkeletonScale = Float(row, "tileSpineScale");
        d._stageInfoSkeletonScale = Float(row, "stageInfoSpineScale");
        d._bossEmergenceScale = Float(row, "bossEmergenceScale");
        return d;
    }

    public override void CalcData()
    {
        // Must come first: IsIndexed below asks about the index that the base step builds. Rows
        // outside that index are passed over and keep DateTime.MinValue as their date.
        base.CalcData();
        foreach (var row in _data)
            if (IsIndexed(row))
                row._bookOpenDate = UtilXml.GetAttrVal_DateTime(row._strBookOpen, DateTime.MinValue);
    }

    /// <summary>The number of heroes with a book entry that is open at the game clock's now.</summary>
    public int GetBookCount()
    {
        var now = Util.GetCurrentTime();
        // The text test is needed as well as the date test: a hero without an opening text may
        // hold DateTime.MinValue, which counts as open, yet has no book entry.
        return _data.Count(d => d._strBookOpen.Length > 0 && d.IsBookActive(now));
    }

    public bool TryGetNameTextId(int id, out int textId) => NameTextOf(id, d => d._name, out textId);
}

/// <summary>
/// The shape of the hero catalogues: an id with a name text and an icon. Each catalogue is its
/// own table so that the hero columns name the table they point into.
/// </summary>
public abstract class CharacterCatalogue : DesignTable<int, CharacterCatalogue.Data>, INameTextTable
{
    public sealed class Data : TableRow
    {
        public int _id;
        public int _name;
        public readonly SpriteData _sprite = new();
    }

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data { _id = Int(row, "id"), _name = Int(row, "name") };
        LoadData(d._sprite, row, "folder", "atlas", "image");
        return d;
    }

    public bool TryGetNameTextId(int id, out int textId) => NameTextOf(id, d => d._name, out textId);
}

/// <summary>
/// DesignContentsFunction.TargetTable returns this class name as text for attack-type targets, as
/// it does for the attribute, nation, type and ground type catalogues; keep the two in step when
/// renaming.
/// </summary>
public sealed class DesignCharacterAttackType : CharacterCatalogue { }

/// <summary>Attributes; the hero lists filter by ids 1 to 5.</summary>
public sealed class DesignCharacterAttribute : CharacterCatalogue
{
    /// <summary>
    /// The numbers are the row ids that DesignCharacter.Data._attribute holds, so they cannot be
    /// changed apart from the table data.
    /// </summary>
    public enum Attribute
    {
        Fire = 1,
        Water = 2,
        Moon = 3,
        Sun = 4,
        Heal = 5,
    }
}

/// <summary>
/// Heroes refer to features through a list, so one hero can have several. TargetTable has no case
/// that leads here, so a bonus row cannot be aimed at a feature.
/// </summary>
public sealed class DesignCharacterFeature : CharacterCatalogue { }

/// <summary>Nations; the hero lists filter by ids 1 to 5.</summary>
public sealed class DesignCharacterNation : CharacterCatalogue
{
    public enum Nation
    {
        Brevanth = 1,
        Pelsk = 2,
        Vorhesa = 3,
        OsteVarn = 4,
        Quell = 5,
    }
}

public sealed class DesignCharacterType : CharacterCatalogue { }

/// <summary>Where heroes stand and what they can hit, keyed by <see cref="DesignCharacter.Data.GroundType"/>.</summary>
public sealed class DesignCharacterGroundType : CharacterCatalogue
{
    /// <summary>
    /// The cast picks the inherited lookup by int, so this overload does not call itself. Ground
    /// asks for row 1 and Air for row 2.
    /// </summary>
    public Data? GetData(DesignCharacter.Data.GroundType groundType) => GetData((int)groundType);
}

/// <summary>Fame ranks with their styling and hero-book bonus.</summary>
public sealed class DesignCharacterFame : DesignTable<int, DesignCharacterFame.Data>, INameTextTable
{
    public sealed class Data : TableRow
    {
        public int _id;
        public int _name;
        public int _bookOpenBonus;
        public readonly SpriteData _textSprite = new();
        public readonly SpriteData _fameBgSprite = new();
        public Engine.Core.Color _textColor = Engine.Core.Color.White;
    }

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _name = Int(row, "name"),
            _bookOpenBonus = Int(row, "bookOpenBonus"),
            _textColor = GetColor(row, "textColor"),
        };
        LoadData(d._textSprite, row, "fameTextFolder", "fameTextAtlas", "fameTextImage");
        LoadData(d._fameBgSprite, row, "fameBgFolder", "fameBgAtlas", "fameBgImage");
        return d;
    }

    public bool TryGetNameTextId(int id, out int textId) => NameTextOf(id, d => d._name, out textId);
}

/// <summary>Hero grades with their level-up price factor; the number of rows is the number of grades.</summary>
public sealed class DesignCharacterGrade : DesignTable<int, DesignCharacterGrade.Data>, INameTextTable
{
    public sealed class Data : TableRow
    {
        /// <summary>
        /// DesignCharacterUpgrade.FindMaxLevel counts grades down from the number of rows here to
        /// 1. With six rows it tries 6, 5 and so on, and would not see an upgrade row of grade 7,
        /// so grades should run from 1 without gaps.
        /// </summary>
        public int _id;
        public int _name;
        public readonly SpriteData _sprite = new();
        public float _levelUpPriceValue;
    }

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _name = Int(row, "name"),
            _levelUpPriceValue = Float(row, "levelUpPriceValue"),
        };
        LoadData(d._sprite, row, "folder", "atlas", "image");
        return d;
    }

    /// <summary>The number of hero grades: the rows of the table.</summary>
    public int GradeCount => _data.Count;

    public bool TryGetNameTextId(int id, out int textId) => NameTextOf(id, d => d._name, out textId);
}

/// <summary>The hero groups stages draw their enemies from: group, place in the group, hero.</summary>
public sealed class DesignCharacterGroup : TableBase
{
    public sealed class Data : TableRow
    {
        public int _group;
        public int _groupId;
        public int _characterId;
    }

    private readonly List<Data> _data = new();
    private readonly TwoKeyIndex<int, int, Data> _dicData = new();

    public IReadOnlyList<Data> DataList => _data;

    public override void ClearData()
    {
        _data.Clear();
        _dicData.Clear();
    }

    /// <summary>
    /// Only appends; the row cannot be found through GetData or HasGroup until CalcData has run,
    /// though DataList shows it at once.
    /// </summary>
    protected override void LoadRow(XmlElement row) => _data.Add(new Data
    {
        _group = Int(row, "characterGroup"),
        _groupId = Int(row, "characterGroupId"),
        _characterId = Int(row, "characterId"),
    });

    public override void CalcData()
    {
        // Clearing first lets CalcData run again over the same rows without leaving stale entries.
        // _data stays as loaded, so DataList keeps rows with a repeated pair, while GetData gives
        // one row per pair.
        _dicData.Clear();
        foreach (var row in _data) _dicData.TryAdd(row._group, row._groupId, row);
    }

    /// <summary>The hero at a place of a group, or null when either is missing.</summary>
    public Data? GetData(int group, int groupId) =>
        _dicData.Get(group, groupId);

    /// <summary>
    /// Tells a missing group from a missing place in an existing one, two cases that GetData
    /// answers alike with null.
    /// </summary>
    public bool HasGroup(int group) => _dicData.HasGroup(group);
}
