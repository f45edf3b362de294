#include "json.h"

#include <stdio.h>
#include <stdlib.h>
#include <string.h>

/* Nesting deeper than this is refused, so a hostile configuration cannot exhaust the stack. */
#define MAX_DEPTH 64

typedef struct {
    const char *at;
    const char *start;
    char *error;
    size_t error_size;
    int failed;
} reader;

static void fail(reader *r, const char *what)
{
    if (r->failed) return;
    r->failed = 1;
    if (r->error && r->error_size > 0)
        snprintf(r->error, r->error_size, "%s at character %ld", what, (long)(r->at - r->start));
}

static void skip_blanks(reader *r)
{
    while (*r->at == ' ' || *r->at == '\t' || *r->at == '\n' || *r->at == '\r') r->at++;
}

static json_value *make(json_kind kind)
{
    json_value *v = calloc(1, sizeof *v);
    if (v) v->kind = kind;
    return v;
}

static int hex_digit(char c)
{
    if (c >= '0' && c <= '9') return c - '0';
    if (c >= 'a' && c <= 'f') return c - 'a' + 10;
    if (c >= 'A' && c <= 'F') return c - 'A' + 10;
    return -1;
}

static int read_hex4(reader *r, unsigned *out)
{
    unsigned value = 0;
    for (int i = 0; i < 4; i++) {
        int d = hex_digit(r->at[i]);
        if (d < 0) return 0;
        value = value * 16 + (unsigned)d;
    }
    r->at += 4;
    *out = value;
    return 1;
}

static size_t put_utf8(char *out, unsigned cp)
{
    if (cp < 0x80) { out[0] = (char)cp; return 1; }
    if (cp < 0x800) { out[0] = (char)(0xC0 | (cp >> 6)); out[1] = (char)(0x80 | (cp & 0x3F)); return 2; }
    if (cp < 0x10000) {
        out[0] = (char)(0xE0 | (cp >> 12)); out[1] = (char)(0x80 | ((cp >> 6) & 0x3F)); out[2] = (char)(0x80 | (cp & 0x3F));
        return 3;
    }
    out[0] = (char)(0xF0 | (cp >> 18)); out[1] = (char)(0x80 | ((cp >> 12) & 0x3F));
    out[2] = (char)(0x80 | ((cp >> 6) & 0x3F)); out[3] = (char)(0x80 | (cp & 0x3F));
    return 4;
}

/* Reads a string literal (the opening quote is at r->at); the result is malloc'd. */
static char *read_string(reader *r)
{
    r->at++;
    /* Escapes never make the text longer than its literal, so the literal's length bounds the buffer. */
    const char *end = r->at;
    while (*end && *end != '"') end += (*end == '\\' && end[1]) ? 2 : 1;
    if (*end != '"') { fail(r, "unterminated string"); return NULL; }
    char *out = malloc((size_t)(end - r->at) + 1);
    if (!out) { fail(r, "out of memory"); return NULL; }
    size_t n = 0;
    while (*r->at != '"') {
        char c = *r->at++;
        if ((unsigned char)c < 0x20) { free(out); fail(r, "control character in string"); return NULL; }
        if (c != '\\') { out[n++] = c; continue; }
        char e = *r->at++;
        switch (e) {
        case '"': out[n++] = '"'; break;
        case '\\': out[n++] = '\\'; break;
        case '/': out[n++] = '/'; break;
        case 'b': out[n++] = '\b'; break;
        case 'f': out[n++] = '\f'; break;
        case 'n': out[n++] = '\n'; break;
        case 'r': out[n++] = '\r'; break;
        case 't': out[n++] = '\t'; break;
        case 'u': {
            unsigned cp;
            if (!read_hex4(r, &cp)) { free(out); fail(r, "bad \\u escape"); return NULL; }
            if (cp >= 0xD800 && cp <= 0xDBFF && r->at[0] == '\\' && r->at[1] == 'u') {
                const char *back = r->at;
                unsigned low;
                r->at += 2;
                if (read_hex4(r, &low) && low >= 0xDC00 && low <= 0xDFFF) cp = 0x10000 + ((cp - 0xD800) << 10) + (low - 0xDC00);
                else r->at = back;
            }
            if (cp >= 0xD800 && cp <= 0xDFFF) cp = 0xFFFD;   /* a lone surrogate */
            if (cp == 0) cp = 0xFFFD;                       /* keeps the C string whole */
            n += put_utf8(out + n, cp);
            break;
        }
        default: free(out); fail(r, "bad escape"); return NULL;
        }
    }
    r->at++;
    out[n] = 0;
    return out;
}

static json_value *read_value(reader *r, int depth);

static int append(json_value *v, char *key, json_value *item)
{
    json_value **items = realloc(v->items, (v->count + 1) * sizeof *items);
    if (!items) return 0;
    v->items = items;
    if (v->kind == JSON_OBJECT) {
        char **keys = realloc(v->keys, (v->count + 1) * sizeof *keys);
        if (!keys) return 0;
        v->keys = keys;
        v->keys[v->count] = key;
    }
    v->items[v->count++] = item;
    return 1;
}

static json_value *read_container(reader *r, int depth, int object)
{
    json_value *v = make(object ? JSON_OBJECT : JSON_ARRAY);
    if (!v) { fail(r, "out of memory"); return NULL; }
    char close = object ? '}' : ']';
    r->at++;
    skip_blanks(r);
    if (*r->at == close) { r->at++; return v; }
    for (;;) {
        char *key = NULL;
        skip_blanks(r);
        if (object) {
            if (*r->at != '"') { fail(r, "expected a member name"); break; }
            key = read_string(r);
            if (!key) break;
            skip_blanks(r);
            if (*r->at != ':') { free(key); fail(r, "expected ':'"); break; }
            r->at++;
        }
        json_value *item = read_value(r, depth + 1);
        if (!item) { free(key); break; }
        if (!append(v, key, item)) { free(key); json_free(item); fail(r, "out of memory"); break; }
        skip_blanks(r);
        if (*r->at == ',') { r->at++; continue; }
        if (*r->at == close) { r->at++; return v; }
        fail(r, object ? "expected ',' or '}'" : "expected ',' or ']'");
        break;
    }
    json_free(v);
    return NULL;
}

static json_value *read_value(reader *r, int depth)
{
    if (depth > MAX_DEPTH) { fail(r, "nested too deeply"); return NULL; }
    skip_blanks(r);
    char c = *r->at;
    if (c == '{') return read_container(r, depth, 1);
    if (c == '[') return read_container(r, depth, 0);
    if (c == '"') {
        char *s = read_string(r);
        if (!s) return NULL;
        json_value *v = make(JSON_STRING);
        if (!v) { free(s); fail(r, "out of memory"); return NULL; }
        v->string = s;
        return v;
    }
    if (strncmp(r->at, "true", 4) == 0 || strncmp(r->at, "false", 5) == 0) {
        json_value *v = make(JSON_BOOL);
        if (!v) { fail(r, "out of memory"); return NULL; }
        v->boolean = c == 't';
        r->at += v->boolean ? 4 : 5;
        return v;
    }
    if (strncmp(r->at, "null", 4) == 0) {
        r->at += 4;
        json_value *v = make(JSON_NULL);
        if (!v) fail(r, "out of memory");
        return v;
    }
    if (c == '-' || (c >= '0' && c <= '9')) {
        char *end;
        double d = strtod(r->at, &end);
        if (end == r->at) { fail(r, "bad number"); return NULL; }
        r->at = end;
        json_value *v = make(JSON_NUMBER);
        if (!v) { fail(r, "out of memory"); return NULL; }
        v->number = d;
        return v;
    }
    fail(r, c ? "unexpected character" : "unexpected end of text");
    return NULL;
}

json_value *json_parse(const char *text, char *error, size_t error_size)
{
    reader r = { text, text, error, error_size, 0 };
    if (error && error_size > 0) error[0] = 0;
    if (!text) { fail(&r, "no text"); return NULL; }
    json_value *v = read_value(&r, 0);
    if (!v) return NULL;
    skip_blanks(&r);
    if (*r.at) { fail(&r, "text after the value"); json_free(v); return NULL; }
    return v;
}

void json_free(json_value *v)
{
    if (!v) return;
    for (size_t i = 0; i < v->count; i++) {
        json_free(v->items[i]);
        if (v->keys) free(v->keys[i]);
    }
    free(v->items);
    free(v->keys);
    free(v->string);
    free(v);
}

const json_value *json_member(const json_value *object, const char *name)
{
    if (!object || object->kind != JSON_OBJECT) return NULL;
    for (size_t i = 0; i < object->count; i++)
        if (strcmp(object->keys[i], name) == 0) return object->items[i];
    return NULL;
}
