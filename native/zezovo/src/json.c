/* The built-in module "rapidjson": JSON text to Lua values and back, with a null sentinel. Integers stay exact
   both ways, floats stay floats, and objects and arrays nest at most JSON_MAX_DEPTH levels deep. */
#include <locale.h>
#include <math.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include "internal.h"

#define JSON_MAX_DEPTH 128

/* rapidjson.null; sized like a block header so that nothing reading it as one goes past it */
static const zz_block json_null = {0, 0};

static void push_null(lua_State *L) { lua_pushlightuserdata(L, (void *)&json_null); }

/* Encoding writes into a growing C buffer; the encoder runs in a protected call so the buffer is freed on
   every path. */
typedef struct {
    char *data;
    size_t len, cap;
} json_buffer;

static void buffer_add(lua_State *L, json_buffer *b, const char *s, size_t n) {
    if (b->cap - b->len < n) {
        size_t cap = b->cap ? b->cap : 256;
        while (cap - b->len < n) cap *= 2;
        char *data = realloc(b->data, cap);
        if (!data) luaL_error(L, "rapidjson.encode: out of memory");
        b->data = data;
        b->cap = cap;
    }
    memcpy(b->data + b->len, s, n);
    b->len += n;
}

static void buffer_text(lua_State *L, json_buffer *b, const char *s) { buffer_add(L, b, s, strlen(s)); }

static void encode_string(lua_State *L, json_buffer *b, const char *s, size_t len) {
    buffer_add(L, b, "\"", 1);
    size_t plain = 0;  /* start of the run of characters that need no escape */
    for (size_t i = 0; i < len; i++) {
        unsigned char c = (unsigned char)s[i];
        const char *escape = NULL;
        char code[8];
        switch (c) {
        case '"': escape = "\\\""; break;
        case '\\': escape = "\\\\"; break;
        case '\b': escape = "\\b"; break;
        case '\f': escape = "\\f"; break;
        case '\n': escape = "\\n"; break;
        case '\r': escape = "\\r"; break;
        case '\t': escape = "\\t"; break;
        default:
            if (c < 0x20) {
                snprintf(code, sizeof code, "\\u%04x", c);
                escape = code;
            }
        }
        if (escape) {
            buffer_add(L, b, s + plain, i - plain);
            buffer_text(L, b, escape);
            plain = i + 1;
        }
    }
    buffer_add(L, b, s + plain, len - plain);
    buffer_add(L, b, "\"", 1);
}

/* Number text with a '.' whatever the C locale says. */
static void encode_number(lua_State *L, json_buffer *b, int idx) {
    char text[48];
    if (lua_isinteger(L, idx)) {
        snprintf(text, sizeof text, LUA_INTEGER_FMT, (LUAI_UACINT)lua_tointeger(L, idx));
        buffer_text(L, b, text);
        return;
    }
    lua_Number d = lua_tonumber(L, idx);
    if (isnan(d) || isinf(d)) luaL_error(L, "rapidjson.encode: %s cannot be encoded", isnan(d) ? "NaN" : "infinity");
    snprintf(text, sizeof text, "%.14g", d);
    if (strtod(text, NULL) != d) snprintf(text, sizeof text, "%.17g", d);
    char point = localeconv()->decimal_point[0];
    for (char *c = text; *c; c++)
        if (*c == point) *c = '.';
    if (!strpbrk(text, ".eE")) strcat(text, ".0");  /* keeps it a float when read back */
    buffer_text(L, b, text);
}

static void encode_value(lua_State *L, json_buffer *b, int idx, int depth);

/* n when the keys of the table are exactly the integers 1..n (n > 0), else 0: encoded as an object. */
static lua_Integer array_length(lua_State *L, int idx) {
    lua_Integer count = 0, max = 0;
    lua_pushnil(L);
    while (lua_next(L, idx)) {
        lua_pop(L, 1);
        if (!lua_isinteger(L, -1) || lua_tointeger(L, -1) < 1) {
            lua_pop(L, 1);
            return 0;
        }
        lua_Integer key = lua_tointeger(L, -1);
        if (key > max) max = key;
        count++;
    }
    return count == max ? max : 0;
}

static void encode_key(lua_State *L, json_buffer *b, int key) {
    int type = lua_type(L, key);
    if (type != LUA_TSTRING && type != LUA_TNUMBER)
        luaL_error(L, "rapidjson.encode: a table key must be a string or a number, not a %s", lua_typename(L, type));
    lua_pushvalue(L, key);  /* a copy: turning the key itself into text would break the traversal */
    size_t len;
    const char *text = lua_tolstring(L, -1, &len);
    encode_string(L, b, text, len);
    lua_pop(L, 1);
}

static void encode_table(lua_State *L, json_buffer *b, int idx, int depth) {
    if (depth >= JSON_MAX_DEPTH)
        luaL_error(L, "rapidjson.encode: tables nest deeper than %d levels (or a table contains itself)", JSON_MAX_DEPTH);
    luaL_checkstack(L, 4, "rapidjson.encode");
    lua_Integer n = array_length(L, idx);
    if (n > 0) {
        buffer_add(L, b, "[", 1);
        for (lua_Integer i = 1; i <= n; i++) {
            if (i > 1) buffer_add(L, b, ",", 1);
            lua_rawgeti(L, idx, i);
            encode_value(L, b, lua_gettop(L), depth + 1);
            lua_pop(L, 1);
        }
        buffer_add(L, b, "]", 1);
        return;
    }
    buffer_add(L, b, "{", 1);
    int first = 1;
    lua_pushnil(L);
    while (lua_next(L, idx)) {
        if (!first) buffer_add(L, b, ",", 1);
        first = 0;
        encode_key(L, b, lua_gettop(L) - 1);
        buffer_add(L, b, ":", 1);
        encode_value(L, b, lua_gettop(L), depth + 1);
        lua_pop(L, 1);
    }
    buffer_add(L, b, "}", 1);
}

static void encode_value(lua_State *L, json_buffer *b, int idx, int depth) {
    switch (lua_type(L, idx)) {
    case LUA_TNIL: buffer_text(L, b, "null"); return;
    case LUA_TBOOLEAN: buffer_text(L, b, lua_toboolean(L, idx) ? "true" : "false"); return;
    case LUA_TNUMBER: encode_number(L, b, idx); return;
    case LUA_TSTRING: {
        size_t len;
        const char *s = lua_tolstring(L, idx, &len);
        encode_string(L, b, s, len);
        return;
    }
    case LUA_TTABLE: encode_table(L, b, idx, depth); return;
    case LUA_TLIGHTUSERDATA:
        if (lua_touserdata(L, idx) == &json_null) {
            buffer_text(L, b, "null");
            return;
        }
        /* fall through */
    default:
        luaL_error(L, "rapidjson.encode: a %s value cannot be encoded", luaL_typename(L, idx));
    }
}

static int encode_protected(lua_State *L) {
    encode_value(L, lua_touserdata(L, 1), 2, 0);
    return 0;
}

static int json_encode(lua_State *L) {
    luaL_checkany(L, 1);
    lua_settop(L, 1);
    json_buffer b = {NULL, 0, 0};
    lua_pushcfunction(L, encode_protected);
    lua_pushlightuserdata(L, &b);
    lua_pushvalue(L, 1);
    int status = lua_pcall(L, 2, 0, 0);
    if (status == LUA_OK) lua_pushlstring(L, b.data ? b.data : "", b.len);
    free(b.data);
    return status == LUA_OK ? 1 : lua_error(L);
}

/* Decoding builds the values on the Lua stack. */
typedef struct {
    const char *text;
    size_t len, pos;
} json_reader;

static int decode_error(lua_State *L, json_reader *r, const char *what) {
    return luaL_error(L, "rapidjson.decode: %s at offset %d", what, (int)r->pos);
}

static void skip_space(json_reader *r) {
    while (r->pos < r->len) {
        char c = r->text[r->pos];
        if (c != ' ' && c != '\t' && c != '\r' && c != '\n') return;
        r->pos++;
    }
}

static int peek(json_reader *r) { return r->pos < r->len ? (unsigned char)r->text[r->pos] : -1; }

static void expect_word(lua_State *L, json_reader *r, const char *word) {
    size_t n = strlen(word);
    if (r->len - r->pos < n || memcmp(r->text + r->pos, word, n) != 0) decode_error(L, r, "invalid literal");
    r->pos += n;
}

static unsigned read_hex4(lua_State *L, json_reader *r) {
    if (r->len - r->pos < 4) decode_error(L, r, "truncated \\u escape");
    unsigned value = 0;
    for (int i = 0; i < 4; i++) {
        char c = r->text[r->pos + i];
        unsigned digit = c >= '0' && c <= '9' ? (unsigned)(c - '0')
                       : c >= 'a' && c <= 'f' ? (unsigned)(c - 'a' + 10)
                       : c >= 'A' && c <= 'F' ? (unsigned)(c - 'A' + 10) : 16;
        if (digit > 15) decode_error(L, r, "invalid \\u escape");
        value = value * 16 + digit;
    }
    r->pos += 4;
    return value;
}

static void add_utf8(luaL_Buffer *b, unsigned cp) {
    if (cp < 0x80) {
        luaL_addchar(b, (char)cp);
    } else if (cp < 0x800) {
        luaL_addchar(b, (char)(0xC0 | (cp >> 6)));
        luaL_addchar(b, (char)(0x80 | (cp & 0x3F)));
    } else if (cp < 0x10000) {
        luaL_addchar(b, (char)(0xE0 | (cp >> 12)));
        luaL_addchar(b, (char)(0x80 | ((cp >> 6) & 0x3F)));
        luaL_addchar(b, (char)(0x80 | (cp & 0x3F)));
    } else {
        luaL_addchar(b, (char)(0xF0 | (cp >> 18)));
        luaL_addchar(b, (char)(0x80 | ((cp >> 12) & 0x3F)));
        luaL_addchar(b, (char)(0x80 | ((cp >> 6) & 0x3F)));
        luaL_addchar(b, (char)(0x80 | (cp & 0x3F)));
    }
}

/* \uXXXX, with a surrogate pair joined into one character */
static unsigned read_unicode_escape(lua_State *L, json_reader *r) {
    unsigned cp = read_hex4(L, r);
    if (cp >= 0xDC00 && cp <= 0xDFFF) decode_error(L, r, "unpaired surrogate in \\u escape");
    if (cp >= 0xD800 && cp <= 0xDBFF) {
        if (r->len - r->pos < 2 || r->text[r->pos] != '\\' || r->text[r->pos + 1] != 'u')
            decode_error(L, r, "unpaired surrogate in \\u escape");
        r->pos += 2;
        unsigned low = read_hex4(L, r);
        if (low < 0xDC00 || low > 0xDFFF) decode_error(L, r, "unpaired surrogate in \\u escape");
        cp = 0x10000 + ((cp - 0xD800) << 10) + (low - 0xDC00);
    }
    return cp;
}

static void decode_string(lua_State *L, json_reader *r) {
    luaL_Buffer b;
    luaL_buffinit(L, &b);
    r->pos++;  /* the opening quote */
    for (;;) {
        int c = peek(r);
        if (c < 0) decode_error(L, r, "unterminated string");
        if (c == '"') break;
        if (c < 0x20) decode_error(L, r, "control character in string");
        if (c != '\\') {
            size_t start = r->pos;
            while (r->pos < r->len && r->text[r->pos] != '"' && r->text[r->pos] != '\\' &&
                   (unsigned char)r->text[r->pos] >= 0x20)
                r->pos++;
            luaL_addlstring(&b, r->text + start, r->pos - start);
            continue;
        }
        r->pos++;
        int escape = peek(r);
        r->pos++;
        switch (escape) {
        case '"': case '\\': case '/': luaL_addchar(&b, (char)escape); break;
        case 'b': luaL_addchar(&b, '\b'); break;
        case 'f': luaL_addchar(&b, '\f'); break;
        case 'n': luaL_addchar(&b, '\n'); break;
        case 'r': luaL_addchar(&b, '\r'); break;
        case 't': luaL_addchar(&b, '\t'); break;
        case 'u': add_utf8(&b, read_unicode_escape(L, r)); break;
        default: r->pos--; decode_error(L, r, "invalid escape in string");
        }
    }
    r->pos++;  /* the closing quote */
    luaL_pushresult(&b);
}

static int is_digit(int c) { return c >= '0' && c <= '9'; }

static void skip_digits(lua_State *L, json_reader *r) {
    if (!is_digit(peek(r))) decode_error(L, r, "invalid number");
    while (is_digit(peek(r))) r->pos++;
}

/* Checked against the JSON grammar, then converted by Lua: integers that fit stay integers. */
static void decode_number(lua_State *L, json_reader *r) {
    size_t start = r->pos;
    if (peek(r) == '-') r->pos++;
    if (peek(r) == '0')
        r->pos++;
    else
        skip_digits(L, r);
    if (peek(r) == '.') {
        r->pos++;
        skip_digits(L, r);
    }
    if (peek(r) == 'e' || peek(r) == 'E') {
        r->pos++;
        if (peek(r) == '+' || peek(r) == '-') r->pos++;
        skip_digits(L, r);
    }
    lua_pushlstring(L, r->text + start, r->pos - start);
    if (lua_stringtonumber(L, lua_tostring(L, -1)) == 0) decode_error(L, r, "invalid number");
    lua_remove(L, -2);
}

static void decode_value(lua_State *L, json_reader *r, int depth);

static void enter_container(lua_State *L, json_reader *r, int depth) {
    if (depth >= JSON_MAX_DEPTH) decode_error(L, r, "objects and arrays nest too deep");
    luaL_checkstack(L, 4, "rapidjson.decode");
    r->pos++;
    lua_newtable(L);
    skip_space(r);
}

static void decode_array(lua_State *L, json_reader *r, int depth) {
    enter_container(L, r, depth);
    if (peek(r) == ']') {
        r->pos++;
        return;
    }
    for (lua_Integer i = 1;; i++) {
        decode_value(L, r, depth + 1);
        lua_rawseti(L, -2, i);
        skip_space(r);
        int c = peek(r);
        if (c != ',' && c != ']') decode_error(L, r, "expected ',' or ']'");
        r->pos++;
        if (c == ']') return;
    }
}

static void decode_object(lua_State *L, json_reader *r, int depth) {
    enter_container(L, r, depth);
    if (peek(r) == '}') {
        r->pos++;
        return;
    }
    for (;;) {
        skip_space(r);
        if (peek(r) != '"') decode_error(L, r, "expected a string key");
        decode_string(L, r);
        skip_space(r);
        if (peek(r) != ':') decode_error(L, r, "expected ':'");
        r->pos++;
        decode_value(L, r, depth + 1);
        lua_rawset(L, -3);
        skip_space(r);
        int c = peek(r);
        if (c != ',' && c != '}') decode_error(L, r, "expected ',' or '}'");
        r->pos++;
        if (c == '}') return;
    }
}

static void decode_value(lua_State *L, json_reader *r, int depth) {
    skip_space(r);
    int c = peek(r);
    switch (c) {
    case '{': decode_object(L, r, depth); break;
    case '[': decode_array(L, r, depth); break;
    case '"': decode_string(L, r); break;
    case 't': expect_word(L, r, "true"); lua_pushboolean(L, 1); break;
    case 'f': expect_word(L, r, "false"); lua_pushboolean(L, 0); break;
    case 'n': expect_word(L, r, "null"); push_null(L); break;
    default:
        if (c == '-' || is_digit(c))
            decode_number(L, r);
        else
            decode_error(L, r, c < 0 ? "unexpected end of text" : "unexpected character");
    }
}

static int json_decode(lua_State *L) {
    json_reader r = {NULL, 0, 0};
    r.text = luaL_checklstring(L, 1, &r.len);
    lua_settop(L, 1);
    decode_value(L, &r, 0);
    skip_space(&r);
    if (r.pos < r.len) decode_error(L, &r, "unexpected text after the value");
    return 1;
}

static const luaL_Reg json_functions[] = {{"encode", json_encode}, {"decode", json_decode}, {NULL, NULL}};

ZEZOVO_API int zunaropen_rapidjson(lua_State *L) {
    luaL_newlib(L, json_functions);
    push_null(L);
    lua_setfield(L, -2, "null");
    return 1;
}

/* For the host: the value on top is replaced by its text (or the text by its value); 0 on success, else
   non-zero with the error message in its place. */
ZEZOVO_API int zunarrapidjson_encode(lua_State *L) {
    lua_pushcfunction(L, json_encode);
    lua_insert(L, -2);
    return lua_pcall(L, 1, 1, 0);
}

ZEZOVO_API int zunarrapidjson_decode(lua_State *L) {
    lua_pushcfunction(L, json_decode);
    lua_insert(L, -2);
    return lua_pcall(L, 1, 1, 0);
}
