/* A small JSON reader for the app configuration: a tree of values, freed as a whole. */
#ifndef VT_JSON_H
#define VT_JSON_H

#include <stddef.h>

typedef enum { JSON_NULL, JSON_BOOL, JSON_NUMBER, JSON_STRING, JSON_ARRAY, JSON_OBJECT } json_kind;

typedef struct json_value {
    json_kind kind;
    int boolean;
    double number;
    char *string;               /* JSON_STRING: the decoded UTF-8 text */
    size_t count;               /* JSON_ARRAY, JSON_OBJECT: number of items */
    char **keys;                /* JSON_OBJECT: the member names */
    struct json_value **items;  /* JSON_ARRAY, JSON_OBJECT: the items */
} json_value;

/* Parses text; on failure returns NULL and writes a message of at most error_size bytes into error. */
json_value *json_parse(const char *text, char *error, size_t error_size);
void json_free(json_value *value);

/* The member of an object by name, or NULL (also when value is not an object). */
const json_value *json_member(const json_value *object, const char *name);

#endif
